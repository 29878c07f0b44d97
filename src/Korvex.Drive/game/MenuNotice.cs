using Korvex.Media.Ui;
using Korvex.Runtime;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Game;

/// <summary>
/// A line the main menu shows once when it opens, left by the scene that sent the player back
/// (a level whose file is broken, say), so the player learns why they are not playing.
/// </summary>
internal sealed class MenuNotice : Component
{
    private static readonly PerEngine<string> PendingText = new();

    /// <summary>What the next menu shows; "" for nothing. Kept per engine, across scenes.</summary>
    public static string Pending
    {
        get => PendingText.Value ?? "";
        set => PendingText.Value = value;
    }

    public Label? label;

    protected override void OnCreated()
    {
        if (label is null) return;
        label.Text = Pending;
        label.Node.Shown = Pending.Length > 0;
        Pending = "";
    }
}
