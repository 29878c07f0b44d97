/*
 * Each frame sets the bar to the played fraction of the clip, but rewrites the label only when the
 * whole tenth of a second changes.
 */
using Korvex.Media.Audio;
using Korvex.Media.Ui;
using Korvex.Runtime.Scene;

namespace Korvex.Drive.Showcase;

/// <summary>Shows the music's playback position.</summary>
internal sealed class ShowcaseMusicMeter : Component
{
    public SoundSource Source = null!;
    public FilledImage Bar = null!;
    public Label Text = null!;
    /// <summary>
    /// No playback time from zero up gives -1, so the first frame writes the text.
    /// </summary>
    private int _shownTenths = -1;

    protected override void OnFrame()
    {
        var clip = Source.Clip!;
        Bar.FillAmount = Source.Time / clip.Length;
        int tenths = (int)(Source.Time * 10f);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        Text.Text = $"Music \"{clip.Name}\" {Source.Time:0.0} / {clip.Length:0} s";
    }
}
