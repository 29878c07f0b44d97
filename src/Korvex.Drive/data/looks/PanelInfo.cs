namespace Korvex.Drive.Data.Looks;

/// <summary>A bevelled box part of a car. With <see cref="Mirror"/> a twin stands at −x.</summary>
internal sealed record PanelInfo
{
    public float[] Centre { get; init; } = [0f, 0f, 0f];

    public float[] Size { get; init; } = [0.1f, 0.1f, 0.1f];

    public float Bevel { get; init; } = 0.02f;

    /// <summary>"#rrggbb", or empty for the part's usual colour.</summary>
    public string Color { get; init; } = "";

    public bool Mirror { get; init; }
}
