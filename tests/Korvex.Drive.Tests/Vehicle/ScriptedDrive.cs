using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Korvex.Drive.Content;
using Korvex.Drive.Content.Templates;
using Korvex.Runtime;
using Korvex.Runtime.Logging;

namespace Korvex.Drive.Tests.Vehicle;

/// <summary>
/// Drives the test-drive scene through the game's own command line: input events given in
/// seconds become a script at the chosen frame rate, and the car's trace is read back.
/// </summary>
internal sealed class ScriptedDrive
{
    /// <summary>The test drive's own car; the others are the lobby's vehicles, by name.</summary>
    public const string FirstCar = "PlayerCar";

    private static readonly Lazy<IReadOnlyList<string>> LobbyVehicles = new(() =>
    {
        using var engine = new Engine(new EngineOptions { Log = new Logger { WriteToStandardError = false } });
        GameSystems.Install(engine);
        GameContent.Register(engine);
        return PlayerVehicleTemplates.Infos(engine).Select(v => v.Name).ToList();
    });

    public readonly record struct Row(float T, Vector3 Pos, float Yaw, float Mph, int Gear, float[] ForwardSlip, float[] SidewaysSlip);

    private ScriptedDrive(List<Row> rows) => Rows = rows;

    public IReadOnlyList<Row> Rows { get; }

    /// <param name="events">(seconds, "axis Vertical 1") pairs.</param>
    public static ScriptedDrive Run(int fps, float seconds, params (float At, string Event)[] events) => Run(FirstCar, fps, seconds, events);

    /// <param name="car"><see cref="FirstCar"/> or the name of a lobby vehicle.</param>
    public static ScriptedDrive Run(string car, int fps, float seconds, params (float At, string Event)[] events) => Run("TestDrive", car, fps, seconds, events);

    /// <summary>The same drive with the test drive's own car in the multiplayer town, from its first start.</summary>
    public static ScriptedDrive RunInTown(int fps, float seconds, params (float At, string Event)[] events) => Run("Town", FirstCar, fps, seconds, events);

    private static ScriptedDrive Run(string scene, string car, int fps, float seconds, (float At, string Event)[] events)
    {
        string[] vehicle = [];
        if (car != FirstCar)
        {
            int index = LobbyVehicles.Value.ToList().IndexOf(car);
            Assert.True(index >= 0, $"no lobby vehicle is called {car}");
            vehicle = ["--vehicle", index.ToString(CultureInfo.InvariantCulture)];
        }
        var dir = Path.Combine(Path.GetTempPath(), $"korvex-drive-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var script = new StringBuilder();
            foreach (var (at, e) in events) script.Append(CultureInfo.InvariantCulture, $"{1 + (int)float.Round(at * fps)} {e}\n");
            string input = Path.Combine(dir, "drive.txt"), trace = Path.Combine(dir, "trace.jsonl");
            File.WriteAllText(input, script.ToString());
            int code = Launcher.Run(["--headless", "--scene", scene, "--fps", fps.ToString(CultureInfo.InvariantCulture),
                "--frames", ((int)(seconds * fps)).ToString(CultureInfo.InvariantCulture), "--input", input, "--trace", trace,
                "--settings", Path.Combine(dir, "settings.json"), "--log-level", "error", .. vehicle]);
            Assert.Equal(0, code);
            return new ScriptedDrive(File.ReadLines(trace).Select(Parse).ToList());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Row Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        var p = r.GetProperty("pos");
        var slips = r.GetProperty("slip").EnumerateArray().ToArray();
        return new Row(r.GetProperty("t").GetSingle(), new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()),
            r.GetProperty("yaw").GetSingle(), r.GetProperty("mph").GetSingle(), r.GetProperty("gear").GetInt32(),
            slips.Select(s => s[0].GetSingle()).ToArray(), slips.Select(s => s[1].GetSingle()).ToArray());
    }

    public int IndexAt(float t) => Math.Clamp(Rows.Count(r => r.T < t - 1e-4f), 0, Rows.Count - 1);

    /// <summary>Direction of travel in degrees, unwrapped from the start, at <paramref name="t"/> (over the 0.1 s before).</summary>
    public float CourseAt(float t)
    {
        float total = 0f, previous = float.NaN;
        int end = IndexAt(t);
        for (int i = 1; i <= end; i++)
        {
            int back = IndexAt(Rows[i].T - 0.1f);
            var d = Rows[i].Pos - Rows[back].Pos;
            if (new Vector2(d.X, d.Z).Length() < 0.05f) continue;
            float c = float.Atan2(d.X, d.Z) * 180f / float.Pi;
            if (!float.IsNaN(previous)) total += ((c - previous + 540f) % 360f) - 180f;
            previous = c;
        }
        return total;
    }

    /// <summary>Where the body points in degrees, unwrapped from the start, at <paramref name="t"/>.</summary>
    public float HeadingAt(float t)
    {
        float total = 0f;
        int end = IndexAt(t);
        for (int i = 1; i <= end; i++) total += ((Rows[i].Yaw - Rows[i - 1].Yaw + 540f) % 360f) - 180f;
        return total;
    }

    /// <summary>Degrees between where the body points and where it travels at <paramref name="t"/>: near 0 unless it slides.</summary>
    public float DriftAt(float t)
    {
        float course = CourseAt(t) % 360f, yaw = Rows[IndexAt(t)].Yaw;
        return (course - yaw + 540f) % 360f - 180f;
    }

    public float? TimeToMph(float mph) => Rows.FirstOrDefault(r => r.Mph >= mph) is { T: > 0f } row ? row.T : null;

    /// <summary>The largest |slip| of any wheel from <paramref name="from"/> to the end.</summary>
    public float WorstSlipAfter(float from, bool sideways = false) =>
        Rows.Skip(IndexAt(from)).Max(r => (sideways ? r.SidewaysSlip : r.ForwardSlip).Max(float.Abs));
}
