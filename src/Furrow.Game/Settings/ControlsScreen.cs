using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Level;

namespace Furrow.Game.Settings;

/// <summary>
/// The controls screen, opened from the settings panel: every action with its two key places and two pad
/// places. Clicking a place waits for the next key or pad input and binds it there; a binding that another
/// action had moves, and that action shows "unbound" (throttle, brake and steering are never left with
/// nothing: they swap, or the move is refused with the reason). "Reset to defaults" puts back the game's
/// first controls. Every change is stored at once. The back action closes the screen (while waiting, it is
/// the key being bound); clicking the waiting place again, or anywhere else, stops waiting.
/// </summary>
public sealed class ControlsScreen : Component
{
    public const string Unbound = "unbound";
    public const string Hint = "Click a place, then press the key or the pad button or stick for it.";

    /// <summary>What the screen shows over; hidden while the screen is open (the settings panel's box).</summary>
    public GameObject? Covered;
    public GameObject? Box;
    public Label? Status;
    /// <summary>The places: <c>Cells[(int)action][slot]</c>.</summary>
    public Button[][] Cells = [];

    private int _shownVersion = -1;
    private bool _altAlone;

    /// <summary>The place waiting for a key or pad input, if any.</summary>
    public (InputAction Action, int Slot)? Waiting { get; private set; }

    public bool IsOpen => Box is { ActiveInHierarchy: true };

    public void Open()
    {
        Click();
        Covered?.SetActive(false);
        Box?.SetActive(true);
        StopWaiting();
        Say(Hint);
        Show();
    }

    public void Close()
    {
        Click();
        StopWaiting();
        Box?.SetActive(false);
        Covered?.SetActive(true);
    }

    /// <summary>A place was clicked: wait for its binding, or stop waiting when it was already the one.</summary>
    public void Choose(InputAction action, int slot)
    {
        Click();
        if (Waiting == (action, slot)) { StopWaiting(); Say(Hint); }
        else
        {
            Waiting = (action, slot);
            Engine.Input.ListeningForBinding = true;
            _altAlone = false;
            Say(ActionBindings.IsPadSlot(slot)
                ? $"{ActionBindings.Title(action)}: press a pad button, or push a stick or a trigger."
                : $"{ActionBindings.Title(action)}: press a key (Alt with a key makes a pair).");
        }
        Show();
    }

    /// <summary>A click beside the places (the box): stops waiting.</summary>
    public void ClickedBeside()
    {
        if (Waiting == null) return;
        StopWaiting();
        Say(Hint);
        Show();
    }

    public void ResetToDefaults()
    {
        Click();
        StopWaiting();
        Engine.Input.Bindings.ResetToDefaults();
        StoredBindings.Save(Engine);
        Say("Every control is back to the game's first keys and pad buttons.");
        Show();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (_shownVersion != Engine.Input.Bindings.Version) Show();
        if (Waiting is not { } w)
        {
            if (EscapeKey.TryConsume()) Close();
            return;
        }
        // While waiting, every press is the binding: nothing behind the screen answers it.
        var input = Engine.Input;
        var pressed = input.NewlyPressedBinding();
        if (pressed == null)
        {
            foreach (var k in input.PressedKeys) if (k is Key.LeftAlt or Key.RightAlt) _altAlone = true;
            if (_altAlone && (input.WasReleased(Key.LeftAlt) || input.WasReleased(Key.RightAlt)))
                pressed = InputBinding.ForKey(input.WasReleased(Key.LeftAlt) ? Key.LeftAlt : Key.RightAlt);
        }
        if (pressed is not { } binding) return;
        EscapeKey.Swallow();
        Bind(w.Action, w.Slot, binding);
    }

    /// <summary>Binds <paramref name="binding"/> to a place, as pressing it while the place waits does.</summary>
    public BindingChange Bind(InputAction action, int slot, InputBinding binding)
    {
        var before = Engine.Input.Bindings.Slot(action, slot);
        var change = Engine.Input.Bindings.Assign(action, slot, binding);
        if (!change.Done)
        {
            Say(change.Refusal!);
            Click();
            return change; // still waiting: the player can press something else
        }
        StopWaiting();
        StoredBindings.Save(Engine);
        var text = $"{ActionBindings.Title(action)}: {binding.DisplayName}.";
        if (change.SwappedTo is { } swapped)
            text += $" {ActionBindings.Title(swapped)} takes {before?.DisplayName} instead.";
        else if (change.TakenFrom.Count > 0)
            text += $" Moved from {string.Join(" and ", change.TakenFrom.Select(ActionBindings.Title))}, unbound there now.";
        Say(text);
        Click();
        Show();
        return change;
    }

    protected override void OnDisable() => StopWaiting();

    private void StopWaiting()
    {
        Waiting = null;
        _altAlone = false;
        Engine.Input.ListeningForBinding = false;
    }

    private void Say(string text)
    {
        if (Status != null) Status.Text = text;
    }

    /// <summary>Writes every place's caption and look from the bindings.</summary>
    private void Show()
    {
        var bindings = Engine.Input.Bindings;
        _shownVersion = bindings.Version;
        for (var a = 0; a < Cells.Length; a++)
            for (var slot = 0; slot < Cells[a].Length; slot++)
            {
                var action = (InputAction)a;
                var waiting = Waiting == (action, slot);
                var binding = bindings.Slot(action, slot);
                ControlsScreenUi.ShowCell(Cells[a][slot], waiting ? (ActionBindings.IsPadSlot(slot) ? "press on the pad…" : "press a key…") : binding?.DisplayName ?? Unbound,
                    waiting ? ControlsScreenUi.CellState.Waiting : binding == null ? ControlsScreenUi.CellState.Unbound : ControlsScreenUi.CellState.Bound);
            }
    }

    private static void Click() => KDSoundManager.Instance?.KDButtonClickSound?.Play();
}
