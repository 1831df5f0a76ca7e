/*
 * Drives the controls screen as a player would, by clicking its places and feeding key, button and
 * stick input to the engine, then reads the captions, the status line and the stored prefs. A
 * click on a place makes the screen wait, and the next accepted input, picked up when a frame is
 * stepped, ends the wait; a refused one leaves it waiting. The last two tests need no screen and
 * check that stored bindings come back in a new engine.
 */
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.Content;
using Furrow.Game.Settings;
using Furrow.Game.State;
using Xunit;

namespace Furrow.Game.Tests.Settings;

using Engine = Furrow.Engine.Engine;

/// <summary>The controls screen of the settings panel: rebinding with real presses, moves, the driving actions kept drivable, storage.</summary>
public sealed class ControlsScreenTests : IDisposable
{
    private const string Box = "Canvas/SettingsManager/SettingsPanel/ControlsBox";
    private readonly MenuWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ControlsScreen Screen => _w.Settings.KDControlsScreen!;

    /// <summary>
    /// Opens the screen through the settings panel's own button, so every test that calls it also
    /// covers that way in.
    /// </summary>
    private void Open()
    {
        _w.Settings.KDShowSettingPannel();
        _w.ClickOn(_w.Find("Canvas/SettingsManager/SettingsPanel/Box/KeysButton"));
        Assert.True(Screen.IsOpen);
    }

    private GameObject Cell(InputAction a, int slot) => _w.Find($"{Box}/{a}Row/Slot{slot}");
    /// <summary>
    /// Reads the label on screen and not the binding table, so a caption that was not refreshed
    /// after a change fails the test.
    /// </summary>
    private string Caption(InputAction a, int slot) => Cell(a, slot).FindChild("Text")!.GetComponent<Label>()!.Text;
    private string Status => _w.Find(Box + "/Status").GetComponent<Label>()!.Text;

    /// <summary>
    /// Press and release both arrive before the one frame is stepped, so the key is already up when
    /// the frame runs. The screen has to react to the press itself, not to a held key.
    /// </summary>
    private void Tap(Key key)
    {
        _w.Engine.Input.SetKey(key, true);
        _w.Engine.Input.SetKey(key, false);
        _w.Engine.Step(1 / 60f);
    }

    [Fact]
    public void The_screen_shows_every_action_with_its_bindings_and_back_returns_to_the_settings()
    {
        Open();
        Assert.False(_w.Find("Canvas/SettingsManager/SettingsPanel/Box").ActiveSelf);
        // The first two places of an action hold keyboard bindings and the last two pad bindings;
        // later tests rely on this numbering.
        Assert.Equal(("↑", "W", "Right trigger", "D-pad ↑"), (Caption(InputAction.Throttle, 0), Caption(InputAction.Throttle, 1), Caption(InputAction.Throttle, 2), Caption(InputAction.Throttle, 3)));
        Assert.Equal(("Space", ControlsScreen.Unbound), (Caption(InputAction.Handbrake, 0), Caption(InputAction.Handbrake, 1)));
        Assert.Equal(("F11", "Alt+Enter"), (Caption(InputAction.FullScreen, 0), Caption(InputAction.FullScreen, 1)));
        // An empty place has to show the Unbound text, so no caption may be blank.
        foreach (var a in ActionBindings.Actions)
            for (var slot = 0; slot < ActionBindings.SlotsPerAction; slot++) Assert.NotEqual("", Caption(a, slot));

        _w.PressEscape(); // back from the controls to the settings, not out of both
        Assert.False(Screen.IsOpen);
        Assert.True(_w.Find("Canvas/SettingsManager/SettingsPanel/Box").ActiveSelf);
        Assert.True(_w.Settings.KDSettingPanel!.ActiveSelf);
        Assert.False(_w.Exit.IsShown);
    }

    [Fact]
    public void Clicking_a_place_and_pressing_a_key_binds_it_and_the_action_it_came_from_shows_unbound()
    {
        Open();
        _w.ClickOn(Cell(InputAction.Handbrake, 1));
        Assert.Equal((InputAction.Handbrake, 1), Screen.Waiting);
        Assert.Equal("press a key…", Caption(InputAction.Handbrake, 1));
        Assert.True(_w.Engine.Input.ListeningForBinding);

        // W is the throttle's second key by default. Binding it here takes it away there, as one
        // key can't drive both actions.
        Tap(Key.W);
        Assert.Null(Screen.Waiting);
        Assert.Equal("W", Caption(InputAction.Handbrake, 1));
        Assert.Equal(ControlsScreen.Unbound, Caption(InputAction.Throttle, 1));
        Assert.Contains("Moved from Throttle", Status);
        // The change is in the prefs right after the press, without the screen being closed first.
        Assert.Contains("key:W", _w.Prefs.GetString(StoredKeys.ControlBindings));

        // Escape while a place waits is the key being bound, not a way out.
        _w.ClickOn(Cell(InputAction.Handbrake, 1));
        Tap(Key.Escape);
        Assert.True(Screen.IsOpen);
        Assert.Equal("Esc", Caption(InputAction.Handbrake, 1));
        Assert.Equal(ControlsScreen.Unbound, Caption(InputAction.Pause, 0)); // taken from the pause, read in the same place…
        Assert.Equal("Esc", Caption(InputAction.Back, 0)); // …but the menus keep it: they are read elsewhere
    }

    [Fact]
    public void Throttle_brake_and_steering_keep_a_binding_a_move_swaps_or_is_refused_with_the_reason()
    {
        var bindings = _w.Engine.Input.Bindings;
        // W, the right trigger and D-pad up fill the throttle's places 1 to 3. Handing them to the
        // handbrake takes them from the throttle one by one and leaves it with Up in place 0.
        foreach (var (slot, b) in new[] { (1, InputBinding.ForKey(Key.W)) }) bindings.Assign(InputAction.Handbrake, slot, b);
        bindings.Assign(InputAction.Handbrake, 2, InputBinding.ForAxis(PadAxis.RightTrigger, 1));
        bindings.Assign(InputAction.Handbrake, 3, InputBinding.ForButton(PadButton.DpadUp));
        Open();
        // Up is now the throttle's only binding. Into an empty place: refused, still waiting.
        _w.ClickOn(Cell(InputAction.Pause, 1));
        Tap(Key.Up);
        Assert.Contains("Throttle needs a binding", Status);
        // After the refusal the pause place is still waiting; the click on the brake's place below
        // moves the wait there.
        Assert.Equal((InputAction.Pause, 1), Screen.Waiting);
        Assert.Equal("↑", Caption(InputAction.Throttle, 0));
        // Into the brake's place that holds Down: the two swap.
        _w.ClickOn(Cell(InputAction.Brake, 0));
        // A swap is allowed where a plain move was not, because the throttle gets Down in return
        // for Up and is never left empty.
        Tap(Key.Up);
        Assert.Equal(("↑", "↓"), (Caption(InputAction.Brake, 0), Caption(InputAction.Throttle, 0)));
        Assert.Contains("Throttle takes ↓ instead", Status);
        foreach (var a in new[] { InputAction.Throttle, InputAction.Brake, InputAction.SteerLeft, InputAction.SteerRight })
            Assert.NotEmpty(_w.Engine.Input.Bindings.Of(a));
    }

    [Fact]
    public void Pad_places_take_pad_buttons_and_sticks_and_alt_makes_a_pair_with_a_key()
    {
        Open();
        _w.ClickOn(Cell(InputAction.Handbrake, 2));
        // The refused key doesn't end the wait, so the X button below is bound without another
        // click.
        Tap(Key.H); // a key in a pad place
        Assert.Contains("takes a pad button", Status);
        _w.Engine.Input.SetPadButton(PadButton.X, true);
        _w.Engine.Step(1 / 60f);
        _w.Engine.Input.SetPadButton(PadButton.X, false);
        Assert.Equal("X button", Caption(InputAction.Handbrake, 2));

        _w.ClickOn(Cell(InputAction.Handbrake, 3));
        // A positive value on this axis means down, as the expected caption shows. The stick is
        // put back to rest before the next place starts waiting.
        _w.Engine.Input.SetPadAxis(PadAxis.RightStickY, 0.9f);
        _w.Engine.Step(1 / 60f);
        _w.Engine.Input.SetPadAxis(PadAxis.RightStickY, 0);
        Assert.Equal("Right stick ↓", Caption(InputAction.Handbrake, 3));

        _w.ClickOn(Cell(InputAction.FullScreen, 0));
        // Alt alone can't be bound on the press, because a second key may follow. F arriving while
        // Alt is held makes the pair.
        _w.Engine.Input.SetKey(Key.LeftAlt, true);
        _w.Engine.Step(1 / 60f);
        Assert.NotNull(Screen.Waiting); // Alt may be the start of a pair
        Tap(Key.F);
        _w.Engine.Input.SetKey(Key.LeftAlt, false);
        _w.Engine.Step(1 / 60f);
        Assert.Equal("Alt+F", Caption(InputAction.FullScreen, 0));

        _w.ClickOn(Cell(InputAction.Handbrake, 1));
        // Here Alt goes down and up with no other key between, and its release settles the
        // binding.
        Tap(Key.RightAlt); // Alt on its own, let go: Alt itself
        Assert.Equal("Right Alt", Caption(InputAction.Handbrake, 1));
    }

    [Fact]
    public void Clicking_the_waiting_place_again_or_beside_the_places_stops_waiting()
    {
        Open();
        _w.ClickOn(Cell(InputAction.Brake, 1));
        // The second click on the same place cancels the wait instead of starting it anew.
        _w.ClickOn(Cell(InputAction.Brake, 1));
        Assert.Null(Screen.Waiting);
        Assert.False(_w.Engine.Input.ListeningForBinding);
        _w.ClickOn(Cell(InputAction.Brake, 1));
        // The rule lies inside the box but is no binding place, so this click cancels too. The
        // original S must still be there afterwards.
        _w.ClickOn(_w.Find(Box + "/HeaderRule"));
        Assert.Null(Screen.Waiting);
        Assert.Equal("S", Caption(InputAction.Brake, 1));
    }

    [Fact]
    public void Reset_puts_back_the_first_controls_and_forgets_the_stored_ones()
    {
        Open();
        _w.ClickOn(Cell(InputAction.Handbrake, 1));
        Tap(Key.W);
        // Shows that something was stored, without which the missing key after the reset would
        // prove nothing.
        Assert.True(_w.Prefs.HasKey(StoredKeys.ControlBindings));
        _w.ClickOn(_w.Find(Box + "/ResetButton"));
        Assert.True(_w.Engine.Input.Bindings.IsDefault);
        // Reset removes the stored entry instead of writing the defaults into it.
        Assert.False(_w.Prefs.HasKey(StoredKeys.ControlBindings));
        Assert.Equal(("W", ControlsScreen.Unbound), (Caption(InputAction.Throttle, 1), Caption(InputAction.Handbrake, 1)));
    }

    [Fact]
    public void A_binding_survives_a_restart_and_drives()
    {
        // The shared store plays the part of the disk: the first engine is disposed before the
        // second one is created, and only the prefs pass between them.
        var prefs = new MemoryPrefsStore();
        using (var first = new Engine(new EngineOptions { Prefs = prefs, ThrowOnComponentError = true }))
        {
            GameScenes.Register(first);
            first.Input.Bindings.Assign(InputAction.Throttle, 1, InputBinding.ForKey(Key.I));
            StoredBindings.Save(first);
        }
        using var second = new Engine(new EngineOptions { Prefs = prefs, ThrowOnComponentError = true });
        // There is no separate load call, so the stored bindings must be in force once Register
        // has returned.
        GameScenes.Register(second);
        second.Input.SetKey(Key.I, true);
        Assert.Equal(1f, second.Input.Value(InputAction.Throttle));
        second.Input.SetKey(Key.W, true);
        Assert.False(second.Input.IsHeld(InputAction.Brake));
        Assert.Equal(InputBinding.ForKey(Key.I), second.Input.Bindings.Slot(InputAction.Throttle, 1));
    }

    [Fact]
    public void A_damaged_stored_line_is_logged_and_the_game_starts_drivable()
    {
        var prefs = new MemoryPrefsStore();
        // The throttle's first entry names an unknown key. The outcome must be the complete
        // default set, not a throttle without bindings, with the bad entry quoted in the log.
        prefs.SetString(StoredKeys.ControlBindings, "Throttle=key:Nope,-,-,-;Fly=x");
        using var engine = new Engine(new EngineOptions { Prefs = prefs });
        GameScenes.Register(engine);
        Assert.True(engine.Input.Bindings.IsDefault);
        Assert.Contains(engine.Log.Lines, l => l.Contains("controls: Throttle: unknown binding 'key:Nope'"));
    }
}
