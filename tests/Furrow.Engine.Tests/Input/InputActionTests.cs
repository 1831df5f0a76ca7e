/*
 * Checks how raw keys, pad buttons and axes become named actions, and how the table that maps them
 * is edited, stored and read back. The first tests feed device changes into an InputState and read
 * it by action; nothing steps an engine here, so a frame ends only where a test calls EndFrame.
 * The later tests work on ActionBindings tables alone, where each action has four places: 0 and 1
 * for keys, 2 and 3 for pad inputs. They hold the table to its main rules: conflicting actions do
 * not share an input, and required actions keep at least one binding.
 */
namespace Furrow.Engine.Tests.Input;

/// <summary>The named actions the game reads: the default keys and pad inputs, presses within one frame, rebinding and the stored form.</summary>
public sealed class InputActionTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no key stays
    /// down from one case to the next.
    /// </summary>
    private readonly InputState _input = new();

    /// <summary>
    /// Ends the frame by hand: presses seen so far stop counting in WasPressed, while inputs still
    /// down stay held.
    /// </summary>
    private void EndFrame() => _input.EndFrame();

    [Theory]
    [InlineData(Key.Up, InputAction.Throttle)]
    [InlineData(Key.W, InputAction.Throttle)]
    [InlineData(Key.Down, InputAction.Brake)]
    [InlineData(Key.S, InputAction.Brake)]
    [InlineData(Key.Left, InputAction.SteerLeft)]
    [InlineData(Key.A, InputAction.SteerLeft)]
    [InlineData(Key.Right, InputAction.SteerRight)]
    [InlineData(Key.D, InputAction.SteerRight)]
    [InlineData(Key.Space, InputAction.Handbrake)]
    [InlineData(Key.Escape, InputAction.Pause)]
    [InlineData(Key.Escape, InputAction.Back)]
    [InlineData(Key.F11, InputAction.FullScreen)]
    [InlineData(Key.Enter, InputAction.Confirm)]
    public void The_keys_the_game_was_played_with_are_the_default_bindings(Key key, InputAction action)
    {
        _input.SetKey(key, true);
        Assert.True(_input.IsHeld(action));
        Assert.True(_input.WasPressed(action));
        Assert.Equal(1f, _input.Value(action));
        // Apart from the tested action, no action may react to the key. Escape is the one
        // exception, since Pause and Back share it: the row for one must not fail because the
        // other is held too.
        foreach (var other in ActionBindings.Actions.Where(a => a != action && !(key == Key.Escape && a is InputAction.Pause or InputAction.Back)))
            Assert.False(_input.IsHeld(other), $"{key} also holds {other}");
    }

    [Fact]
    public void A_tap_whose_press_and_release_fall_in_one_frame_still_presses_the_action()
    {
        // The key is up again before anything reads it, so IsHeld is already false. The press has
        // to be remembered separately until EndFrame, or a quick tap would be lost.
        _input.SetKey(Key.Escape, true);
        _input.SetKey(Key.Escape, false);
        Assert.True(_input.WasPressed(InputAction.Back));
        Assert.False(_input.IsHeld(InputAction.Back));
        EndFrame();
        Assert.False(_input.WasPressed(InputAction.Back));

        // Pad buttons follow the same rule as keys, here through Pause's Start button.
        _input.SetPadButton(PadButton.Start, true);
        _input.SetPadButton(PadButton.Start, false);
        Assert.True(_input.WasPressed(InputAction.Pause));
    }

    [Fact]
    public void Alt_Enter_goes_full_screen_without_confirming_and_plain_Enter_confirms()
    {
        // Alt has to be down before Enter, because the chord is decided at the moment Enter goes
        // down.
        _input.SetKey(Key.LeftAlt, true);
        _input.SetKey(Key.Enter, true);
        Assert.True(_input.WasPressed(InputAction.FullScreen));
        Assert.False(_input.WasPressed(InputAction.Confirm));
        EndFrame();
        _input.SetKey(Key.LeftAlt, false);
        Assert.False(_input.WasPressed(InputAction.Confirm)); // Enter went down with Alt: it stays the chord's
        // Only a release and a new press of Enter, now without Alt, make it a plain Enter that
        // confirms.
        _input.SetKey(Key.Enter, false);
        EndFrame();
        _input.SetKey(Key.Enter, true);
        Assert.True(_input.WasPressed(InputAction.Confirm));
        Assert.False(_input.IsHeld(InputAction.FullScreen));
    }

    [Fact]
    public void Pad_axes_steer_as_far_as_they_are_moved_and_press_past_half_way()
    {
        // One axis serves two actions by its sign: -0.3 reads as 0.3 for SteerLeft and 0 for
        // SteerRight. It is short of half way, so the action has a value but does not count as
        // held.
        _input.SetPadAxis(PadAxis.LeftStickX, -0.3f);
        Assert.Equal(0.3f, _input.Analog(InputAction.SteerLeft), 4);
        Assert.Equal(0f, _input.Analog(InputAction.SteerRight));
        Assert.False(_input.IsHeld(InputAction.SteerLeft));
        Assert.False(_input.DigitalHeld(InputAction.SteerLeft));
        EndFrame();
        // The step from -0.3 to -0.8 crosses the half-way point, and that crossing is what counts
        // as the press.
        _input.SetPadAxis(PadAxis.LeftStickX, -0.8f);
        Assert.True(_input.WasPressed(InputAction.SteerLeft));
        _input.SetPadAxis(PadAxis.RightTrigger, 0.25f);
        Assert.Equal(0.25f, _input.Value(InputAction.Throttle), 4);
        // With the trigger at 0.25 and the D-pad down, Value gives 1: the stronger input wins and
        // the two are not added to 1.25.
        _input.SetPadButton(PadButton.DpadUp, true);
        Assert.Equal(1f, _input.Value(InputAction.Throttle));
        Assert.True(_input.DigitalHeld(InputAction.Throttle));
        // A NaN from a pad must read as 0, since it would otherwise spread into every calculation
        // that uses the value.
        _input.SetPadAxis(PadAxis.LeftTrigger, float.NaN);
        Assert.Equal(0f, _input.Value(InputAction.Brake));
    }

    [Fact]
    public void A_direct_press_counts_on_top_of_the_devices_until_let_go()
    {
        // Press sets the action itself with no device behind it. EndFrame ends only its
        // WasPressed; the 0.7 stays until ReleaseAll.
        _input.Press(InputAction.Throttle, 0.7f);
        Assert.Equal(0.7f, _input.Value(InputAction.Throttle), 4);
        Assert.True(_input.WasPressed(InputAction.Throttle));
        EndFrame();
        Assert.False(_input.WasPressed(InputAction.Throttle));
        Assert.True(_input.IsHeld(InputAction.Throttle));
        _input.ReleaseAll();
        Assert.Equal(0f, _input.Value(InputAction.Throttle));
    }

    [Fact]
    public void Rebinding_moves_a_binding_and_the_action_it_leaves_shows_an_empty_place()
    {
        var b = ActionBindings.CreateDefaults();
        var change = b.Assign(InputAction.Handbrake, 1, InputBinding.ForKey(Key.W));
        Assert.True(change.Done);
        Assert.Equal([InputAction.Throttle], change.TakenFrom);
        // The place W left becomes null and the others do not move up, so Up is still in place 0.
        Assert.Null(b.Slot(InputAction.Throttle, 1));
        Assert.Equal(InputBinding.ForKey(Key.Up), b.Slot(InputAction.Throttle, 0));
        Assert.Equal(InputBinding.ForKey(Key.W), b.Slot(InputAction.Handbrake, 1));

        // Pause and the menu's back are read in different places: both keep Escape.
        Assert.True(b.Assign(InputAction.Pause, 1, InputBinding.ForKey(Key.P)).Done);
        Assert.Contains(InputBinding.ForKey(Key.Escape), b.Of(InputAction.Back));
        Assert.Contains(InputBinding.ForKey(Key.Escape), b.Of(InputAction.Pause));
        // Full screen works everywhere: it takes Escape from both.
        var full = b.Assign(InputAction.FullScreen, 0, InputBinding.ForKey(Key.Escape));
        // TakenFrom lists each action that lost the input, here two from a single assignment.
        Assert.Equal([InputAction.Pause, InputAction.Back], full.TakenFrom);
        Assert.DoesNotContain(InputBinding.ForKey(Key.Escape), b.Of(InputAction.Pause));

        // The same key in this action's other place moves over instead of standing twice.
        Assert.True(b.Assign(InputAction.Throttle, 1, InputBinding.ForKey(Key.Up)).Done);
        // Up moves from place 0 to place 1, which was empty since Handbrake took W.
        Assert.Null(b.Slot(InputAction.Throttle, 0));
        Assert.Equal(InputBinding.ForKey(Key.Up), b.Slot(InputAction.Throttle, 1));
    }

    [Fact]
    public void Throttle_brake_and_steering_are_never_left_without_a_binding()
    {
        var b = ActionBindings.CreateDefaults();
        // Throttle keeps only Up on the keyboard side and loses its pad bindings.
        b.Assign(InputAction.Handbrake, 1, InputBinding.ForKey(Key.W));
        b.Assign(InputAction.Handbrake, 2, InputBinding.ForAxis(PadAxis.RightTrigger, 1));
        b.Assign(InputAction.Handbrake, 3, InputBinding.ForButton(PadButton.DpadUp));
        // Of returns only filled places, so three losses leave a list of one.
        Assert.Equal([InputBinding.ForKey(Key.Up)], b.Of(InputAction.Throttle));

        // Taking its last key into a place that held one: the two swap.
        var swap = b.Assign(InputAction.Brake, 0, InputBinding.ForKey(Key.Up));
        // Brake's place 0 held Down. Brake gets Up and Throttle gets Down in return, so neither is
        // left empty.
        Assert.True(swap.Done);
        Assert.Equal(InputAction.Throttle, swap.SwappedTo);
        Assert.Equal([InputBinding.ForKey(Key.Down)], b.Of(InputAction.Throttle));

        // Into an empty place there is nothing to give back: refused, nothing changes.
        var before = b.ToText();
        // After the swap Down is Throttle's only binding, and Pause's place 1 is empty, so there
        // is nothing to hand back in exchange.
        var refused = b.Assign(InputAction.Pause, 1, InputBinding.ForKey(Key.Down));
        Assert.False(refused.Done);
        Assert.Contains("Throttle needs a binding", refused.Refusal);
        Assert.Equal(before, b.ToText());

        // A pad input does not go into a key's place.
        Assert.False(b.Assign(InputAction.Brake, 0, InputBinding.ForButton(PadButton.B)).Done);
    }

    [Fact]
    public void The_stored_line_reads_back_the_same_table()
    {
        var b = ActionBindings.CreateDefaults();
        Assert.True(b.IsDefault);
        // The three changes cover different stored forms: a plain key, a key with Alt and an axis
        // with a negative direction.
        b.Assign(InputAction.Throttle, 1, InputBinding.ForKey(Key.I));
        b.Assign(InputAction.FullScreen, 0, InputBinding.ForKey(Key.F, alt: true));
        b.Assign(InputAction.Handbrake, 2, InputBinding.ForAxis(PadAxis.RightStickY, -1));
        var text = b.ToText();
        var back = ActionBindings.Parse(text, out var problems);
        Assert.Empty(problems);
        Assert.Equal(text, back.ToText());
        Assert.False(back.IsDefault);
        Assert.Equal("Alt+F", back.Slot(InputAction.FullScreen, 0)!.Value.DisplayName);
        Assert.Equal("Right stick ↑", back.Slot(InputAction.Handbrake, 2)!.Value.DisplayName);
    }

    /// <summary>
    /// Each row damages the line in one way and gives the message expected for it, which names the
    /// action and, where there is one, the faulty binding.
    /// </summary>
    [Theory]
    [InlineData("Fly=key:Up,-,-,-", "unknown action 'Fly'")]
    [InlineData("Throttle=key:Up,key:Banana,-,-", "Throttle: unknown binding 'key:Banana'")]
    [InlineData("Throttle=key:Up,key:1,-,-", "Throttle: unknown binding 'key:1'")]
    [InlineData("Handbrake=pad:A,-,-,-", "Handbrake: pad:A is in a key place")]
    [InlineData("Handbrake=key:Space,-,-,-;Handbrake=key:X,-,-,-", "Handbrake is given twice")]
    [InlineData("Throttle=key:Up,-,-,-;Brake=key:Up,-,-,-", "Brake: key:Up is already Throttle's")]
    [InlineData("Throttle=-,-,-,-", "Throttle has no binding; the default controls are used")]
    [InlineData("Throttle=key:Up,-,axis:LeftTrigger-,-", "Throttle: unknown binding 'axis:LeftTrigger-'")]
    public void A_damaged_stored_line_names_what_is_wrong_and_keeps_the_game_drivable(string text, string problem)
    {
        var b = ActionBindings.Parse(text, out var problems);
        Assert.Contains(problem, problems);
        // Whatever was wrong, each required action must still have a binding, even when the line
        // gives it four empty places.
        foreach (var a in ActionBindings.Actions.Where(ActionBindings.IsRequired)) Assert.NotEmpty(b.Of(a));
    }

    [Fact]
    public void Actions_the_stored_line_does_not_name_keep_their_defaults_unless_it_gave_their_keys_away()
    {
        // The line names only Handbrake but gives it W, a default key of Throttle. The stored
        // choice wins: Throttle keeps its other three defaults without W, and this is not reported
        // as a problem.
        var b = ActionBindings.Parse("Handbrake=key:Space,key:W,-,-", out var problems);
        Assert.Empty(problems);
        Assert.Equal([InputBinding.ForKey(Key.Up), InputBinding.ForAxis(PadAxis.RightTrigger, 1), InputBinding.ForButton(PadButton.DpadUp)], b.Of(InputAction.Throttle));
        Assert.Equal(InputBinding.ForKey(Key.W), b.Slot(InputAction.Handbrake, 1));
    }
}
