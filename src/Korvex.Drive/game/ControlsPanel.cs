/*
 * Builds the controls page from one table of rows. Build creates the page component, adds the
 * hint, column heads, row labels and binding cells to the panel, and wires each button to the
 * page. The page later finds a cell's row and column from its index alone, so rows and cells must
 * be added in the same order, with Columns entries for each row.
 */
using System.Numerics;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Game;

/// <summary>Lays out the controls page's rows and buttons on its panel and attaches the <see cref="ControlsPage"/>.</summary>
internal static class ControlsPanel
{
    /// <summary>
    /// Row order here is both the screen order and the order of cell indices. Several rows may
    /// share an axis, because the kind picks which part of its binding they edit: Vertical serves
    /// accelerate, brake and the stick.
    /// </summary>
    public static IReadOnlyList<ControlRow> Rows { get; } =
    [
        new("Steer right", InputSystem.Horizontal, ControlRowKind.AxisPositive),
        new("Steer left", InputSystem.Horizontal, ControlRowKind.AxisNegative),
        new("Accelerate", InputSystem.Vertical, ControlRowKind.AxisPositive),
        new("Brake / reverse", InputSystem.Vertical, ControlRowKind.AxisNegative),
        new("Pedals (stick)", InputSystem.Vertical, ControlRowKind.AxisAlso),
        new("Handbrake / jump", InputSystem.Jump, ControlRowKind.AxisPositive),
        new("Reset car", DriveActions.Reset.Name, ControlRowKind.Action),
        new("Camera view", DriveActions.Camera.Name, ControlRowKind.Action),
        new("Pause", DriveActions.Pause.Name, ControlRowKind.Action),
        new("Headlights", DriveActions.Headlights.Name, ControlRowKind.Action),
        new("Horn", DriveActions.Horn.Name, ControlRowKind.Action),
        new("Crouch (on foot)", DriveActions.Crouch.Name, ControlRowKind.Action),
        new("Run (on foot)", DriveActions.Run.Name, ControlRowKind.Action),
    ];

    /// <summary>
    /// Offsets from the panel's centre, growing downwards: row 0 sits at -150, the column heads one
    /// step above at -180, and the thirteenth row at -150 + 12 × 30 = 210.
    /// </summary>
    private const float FirstRowY = -150f, RowStep = 30f, CellHeight = 26f, CellFont = 16f;
    /// <summary>
    /// This and the next two arrays are indexed by column, so each needs ControlsPage.Columns
    /// entries.
    /// </summary>
    private static readonly float[] CellX = [-30f, 170f, 390f];
    private static readonly float[] CellWidth = [180f, 180f, 220f];
    private static readonly string[] ColumnNames = ["Key", "Other key", "Gamepad"];
    private static readonly Vector4 Muted = Colors.Rgb(170, 180, 195);

    /// <summary>Fills <paramref name="panel"/> (hidden until its page opens) beside <paramref name="menu"/>'s pages.</summary>
    public static ControlsPage Build(SceneNode panel, GUIScript menu)
    {
        var page = new ControlsPage { menu = menu, panel = panel };
        page.rows.AddRange(Rows);
        page.hint = Text(panel, "Hint", ControlsPage.IdleHint, 18f, new Vector2(0f, -203f), new Vector2(900f, 26f), Muted, TextAlignment.Center);
        for (int c = 0; c < ControlsPage.Columns; c++)
            Text(panel, $"Column{c}", ColumnNames[c], 17f, new Vector2(CellX[c], FirstRowY - RowStep), new Vector2(CellWidth[c], 24f), Muted, TextAlignment.Center);

        for (int r = 0; r < Rows.Count; r++)
        {
            float y = FirstRowY + r * RowStep;
            Text(panel, $"Row{r}", Rows[r].Label, 18f, new Vector2(-250f, y), new Vector2(260f, CellHeight), Colors.White, TextAlignment.Left);
            for (int c = 0; c < ControlsPage.Columns; c++)
            {
                if (c != ControlsPage.PadColumn && !Rows[r].HasKeys)
                {
                    // The null holds the place of a missing key cell, so later indices stay right.
                    // Row 4, the stick row, gives null at 12 and 13 and its gamepad button at 14;
                    // Listen and Refresh skip nulls.
                    page.cells.Add(null);
                    continue;
                }
                // No text is given here, as the page's Refresh writes it from the current
                // bindings.
                var button = panel.AddChild($"Cell{r}_{c}").Attach(new Button
                {
                    FontSize = CellFont, Color = ControlsPage.CellColour,
                    Rect = UiRect.At(UiRect.Center, new Vector2(CellX[c], y), new Vector2(CellWidth[c], CellHeight)),
                });
                // Row 2, column 1 passes 2 × 3 + 1 = 7, which the page splits again by division
                // and remainder.
                button.Bind(page.Listen, r * ControlsPage.Columns + c);
                page.cells.Add(button);
            }
        }

        panel.AddChild("ControlsBackBtn").Attach(new Button
        {
            Text = "Back", FontSize = 22f, Color = Colors.Rgb(60, 68, 84),
            Rect = UiRect.At(UiRect.TopLeft, new Vector2(20f, 20f), new Vector2(140f, 46f)),
        }).Bind(page.BackBtn);
        panel.AddChild("ResetControlsBtn").Attach(new Button
        {
            Text = "Reset to defaults", FontSize = 20f, Color = Colors.Rgb(160, 55, 45),
            Rect = UiRect.At(UiRect.TopRight, new Vector2(-20f, 20f), new Vector2(220f, 46f)),
        }).Bind(page.ResetBtn);

        panel.Shown = false;
        // Attached last, so the page's OnCreated, which refreshes the texts, finds its rows, hint
        // and cells already filled.
        panel.Attach(page);
        return page;
    }

    private static Label Text(SceneNode parent, string name, string text, float size, Vector2 at, Vector2 box, Vector4 colour, TextAlignment alignment) =>
        parent.AddChild(name).Attach(new Label { Text = text, FontSize = size, Color = colour, Alignment = alignment, Rect = UiRect.At(UiRect.Center, at, box) });
}
