namespace Furrow.Game.Platform;

/// <summary>What the next shown full-screen advert does by itself.</summary>
public enum NextAdBehaviour
{
    /// <summary>Runs to its end (a rewarded one earns its reward) and closes.</summary>
    Complete,
    /// <summary>Closes halfway, before the end: a rewarded one earns nothing.</summary>
    CloseEarly,
    /// <summary>Does not appear: the show fails.</summary>
    FailShow,
}
