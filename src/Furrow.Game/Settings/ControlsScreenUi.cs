using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Settings;

/// <summary>
/// Builds the controls screen in the settings panel's own style: the same box in the same place (clear of
/// the side banner), the ribbon, the red close button, and a table of actions with their key and pad places.
/// </summary>
public static class ControlsScreenUi
{
    public enum CellState { Bound, Unbound, Waiting }

    public static readonly Vector2 BoxSize = new(1180, 850);
    private static readonly Color CellColor = Color.Hex("#45657A");
    private static readonly Color UnboundColor = Color.Hex("#2B3F4B");
    private static readonly Color WaitingColor = Color.Hex("#5A4A22");
    private static readonly Color Muted = Color.Hex("#9FB4C0");
    private static readonly Color Stripe = Color.Hex("#FFFFFF0A");
    private const float RowTop = 140;
    private const float RowHeight = 62;
    private const float CellWidth = 190;
    private const float CellHeight = 52;
    private static readonly float[] CellX = [330, 530, 750, 950];

    /// <summary>Places the screen (hidden) over <paramref name="covered"/>, the settings box, inside <paramref name="panel"/>.</summary>
    public static ControlsScreen Build(Transform panel, GameObject covered, Vector2 position)
    {
        var boxImage = Ui.Image(panel, "ControlsBox", Anchor.Center, position, BoxSize, SettingsPanelUi.PanelColor, 36);
        boxImage.Shadow = true;
        boxImage.OutlineColor = new Color(1, 1, 1, 0.12f);
        boxImage.OutlineWidth = 3;
        var box = boxImage.GameObject;
        // A click on the box beside the places stops waiting for a key.
        var beside = box.AddComponent<Button>(b => b.PressedDarken = 1f);
        SettingsPanelUi.Ribbon(box.Transform, "CONTROLS");

        Ui.Text(box.Transform, "ActionHeader", "ACTION", Anchor.TopLeft, new Vector2(44, 76), new Vector2(270, 50), 30, Ui.AccentColor, TextAlign.Left, true);
        Ui.Text(box.Transform, "KeysHeader", "KEYBOARD", Anchor.TopLeft, new Vector2(CellX[0], 76), new Vector2(CellX[1] + CellWidth - CellX[0], 50), 30, Ui.AccentColor, TextAlign.Center, true);
        Ui.Text(box.Transform, "PadHeader", "GAME PAD", Anchor.TopLeft, new Vector2(CellX[2], 76), new Vector2(CellX[3] + CellWidth - CellX[2], 50), 30, Ui.AccentColor, TextAlign.Center, true);
        var rule = Ui.Image(box.Transform, "HeaderRule", Anchor.TopLeft, new Vector2(40, 126), new Vector2(BoxSize.X - 80, 3), Ui.AccentColor.WithAlpha(0.45f), 1.5f);
        rule.RaycastTarget = false;

        var screen = box.AddComponent<ControlsScreen>();
        var cells = new Button[ActionBindings.Actions.Count][];
        foreach (var action in ActionBindings.Actions)
        {
            var i = (int)action;
            var y = RowTop + i * RowHeight;
            var row = Ui.Empty(box.Transform, action + "Row", Anchor.TopLeft, new Vector2(24, y), new Vector2(BoxSize.X - 48, RowHeight - 4));
            if (i % 2 == 0)
            {
                var stripe = Ui.Image(row.Transform, "Stripe", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Stripe, 16);
                stripe.RaycastTarget = false;
            }
            Ui.Text(row.Transform, "Title", ActionBindings.Title(action), Anchor.Left, new Vector2(20, 0), new Vector2(290, RowHeight - 8), 32, Color.White, TextAlign.Left, true);
            cells[i] = new Button[ActionBindings.SlotsPerAction];
            for (var slot = 0; slot < ActionBindings.SlotsPerAction; slot++)
            {
                var cell = Ui.Button(row.Transform, $"Slot{slot}", "", Anchor.Left, new Vector2(CellX[slot] - 24, 0), new Vector2(CellWidth, CellHeight), CellColor, null, 28);
                Ui.Text(cell.Transform, "Text", "", Anchor.Stretch, Vector2.Zero, new Vector2(-12, -4), 28, Color.White, TextAlign.Center, true);
                var glow = Ui.Image(cell.Transform, "Glow", Anchor.Stretch, Vector2.Zero, new Vector2(14, 14), Color.Clear, 26);
                glow.OutlineColor = Ui.AccentColor;
                glow.OutlineWidth = 5;
                glow.RaycastTarget = false;
                glow.GameObject.SetActive(false);
                var (a, s) = (action, slot);
                cell.OnClick += () => screen.Choose(a, s);
                cells[i][slot] = cell;
            }
        }

        // The bottom row: the reset button, and beside it what the last press did (or what to do).
        var bottom = RowTop + ActionBindings.Actions.Count * RowHeight + 22;
        var reset = Ui.Button(box.Transform, "ResetButton", "RESET TO DEFAULTS", Anchor.TopLeft, new Vector2(44, bottom), new Vector2(400, 84), CellColor, null, 32);
        var status = Ui.Text(box.Transform, "Status", ControlsScreen.Hint, Anchor.TopLeft, new Vector2(470, bottom), new Vector2(BoxSize.X - 470 - 44, 84),
            28, Color.Hex("#CFE3D0"), TextAlign.Left, false);
        var close = Content.CloseButton.Build(box.Transform, "CloseButton").Button;

        screen.Covered = covered;
        screen.Box = box;
        screen.Status = status;
        screen.Cells = cells;
        beside.OnClick += screen.ClickedBeside;
        reset.OnClick += screen.ResetToDefaults;
        close.OnClick += screen.Close;
        box.SetActive(false);
        return screen;
    }

    /// <summary>A place's caption and look: a binding, "unbound" (dark, muted) or waiting for a press (framed in the accent colour).</summary>
    internal static void ShowCell(Button cell, string caption, CellState state)
    {
        var label = cell.GameObject.FindChild("Text")!.GetComponent<Label>()!;
        label.Text = caption;
        // Long names (pad sticks and triggers, "Alt+Backspace") get a smaller size to stay inside the place.
        label.FontSize = caption.Length <= 9 ? 28 : caption.Length <= 13 ? 24 : 20;
        label.Color = state switch { CellState.Unbound => Muted, CellState.Waiting => Ui.AccentColor, _ => Color.White };
        label.Bold = state != CellState.Unbound;
        var image = cell.GetComponent<Image>()!;
        var colour = state switch { CellState.Unbound => UnboundColor, CellState.Waiting => WaitingColor, _ => CellColor };
        image.Color = colour;
        image.GradientBottom = colour.Scale(0.72f);
        cell.GameObject.FindChild("Glow")!.SetActive(state == CellState.Waiting);
    }
}
