namespace Furrow.Engine.Systems;

/// <summary>What the game asks of the operating system.</summary>
public interface ISystemServices
{
    /// <summary>Opens an address with the system's handler. Only http, https and mailto are opened;
    /// anything else is refused and logged. Returns whether the address was handed over.</summary>
    bool OpenUrl(string url);
    /// <summary>Addresses handed to <see cref="OpenUrl"/> that were accepted, in order.</summary>
    IReadOnlyList<string> OpenedUrls { get; }
    /// <summary>
    /// An address that could not be opened — refused, no opener, or the opener found no browser or mail
    /// program (it reports that after a moment) — taken from the queue, oldest first; false when none waits.
    /// Game code shows the player a notice; it is called on the main thread.
    /// </summary>
    bool TryTakeFailedOpen(out string url);
    /// <summary>Asks the program to end after the current frame.</summary>
    void Quit();
    bool QuitRequested { get; }
    /// <summary>The running app's package identifier (a build setting).</summary>
    string PackageIdentifier { get; }
    /// <summary>A random integer in [minInclusive, maxExclusive).</summary>
    int RandomRange(int minInclusive, int maxExclusive);
    float RandomRange(float minInclusive, float maxInclusive);
    /// <summary>Starts the random numbers again from <paramref name="seed"/> (a recorded level starts from a seed it keeps, and its replay from the same).</summary>
    void Reseed(int seed);
}
