using System.Numerics;
using Korvex.Media.Audio;
using Korvex.Media.Effects;
using Korvex.Physics;
using Korvex.Runtime;
using Korvex.Runtime.Content;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;

namespace Korvex.Drive.Vehicle;

/// <summary>One wheel's tyre smoke, skid sound and skid trails.</summary>
public sealed class WheelEffects_Online : Component
{
    public const string DetachedParentName = "Skid Trails - Detached";
    public const float DetachedTrailLifetime = 10f;

    public Template? SkidTrailTemplate;

    private static readonly PerEngine<SceneNode?> DetachedParent = new();

    /// <summary>Parent of finished trails, shared by every wheel of every car of the current engine.</summary>
    public static SceneNode? skidTrailsDetachedParent
    {
        get => DetachedParent.Value;
        set => DetachedParent.Value = value;
    }

    public ParticleEmitter? skidParticles;

    public bool skidding { get; private set; }

    public bool PlayingAudio { get; private set; }

    private SoundSource? m_AudioSource;
    private SceneNode? m_SkidTrail;
    private SuspensionWheel? m_WheelCollider;
    private SkidTrail_Online? m_SkidTrailTimer;
    // Trails of this wheel whose time on the road is over, hidden until its next skid.
    private readonly Stack<SkidTrail_Online> m_SpareTrails = new();

    protected override void OnBegin()
    {
        skidParticles = Node.Root.FindInChildren<ParticleEmitter>();
        if (skidParticles is null) Log.Warning(" no particle system found on car to generate smoke particles", Node);
        else skidParticles.Stop();

        m_WheelCollider = Get<SuspensionWheel>();
        m_AudioSource = Get<SoundSource>();
        PlayingAudio = false;

        EnsureDetachedParent();
    }

    public void EmitTyreSmoke()
    {
        if (skidParticles is not null)
        {
            skidParticles.Node.Position = TyreBottom;
            skidParticles.Emit(1);
        }
        // The routine's steps all run at once (the copy exists at once): run them without one.
        if (!skidding) BeginSkidTrail();
        // The node is the top of the suspension: keep the mark on the road as the wheel moves.
        else if (m_SkidTrail is { IsLive: true } trail) trail.Position = TyreBottom;
    }

    public void PlayAudio()
    {
        m_AudioSource?.Play();
        PlayingAudio = true;
    }

    public void StopAudio()
    {
        m_AudioSource?.Stop();
        PlayingAudio = false;
    }

    public IEnumerable<Wait> StartSkidTrail()
    {
        BeginSkidTrail();
        yield break;
    }

    private void BeginSkidTrail()
    {
        skidding = true;
        m_SkidTrail = null;
        m_SkidTrailTimer = TakeSpareTrail();
        if (m_SkidTrailTimer is { } spare)
        {
            m_SkidTrail = spare.Node;
            spare.Reuse();
        }
        else if (SkidTrailTemplate is not null)
        {
            m_SkidTrail = Engine.Spawn(SkidTrailTemplate, Node.Position, Quaternion.Identity);
            m_SkidTrailTimer = m_SkidTrail?.Get<SkidTrail_Online>();
            if (m_SkidTrailTimer is not null) m_SkidTrailTimer.Home = this;
        }
        // A copy exists at once; without a template there is no trail.
        if (m_SkidTrail is null) return;
        m_SkidTrail.SetParent(Node, keepWorldPose: true);
        m_SkidTrail.Position = TyreBottom;
        // A spare comes from wherever it last ran: its mark starts here, not on a line from there.
        m_SkidTrail.EndBlend();
    }

    private SkidTrail_Online? TakeSpareTrail()
    {
        // Spares removed since (with the detached parent, by a scene change) are dropped.
        while (m_SpareTrails.TryPop(out var spare))
            if (!spare.IsRemoved && spare.Node.IsLive) return spare;
        return null;
    }

    /// <summary>A trail of this wheel whose time is up, kept for the next skid.</summary>
    internal void TakeBack(SkidTrail_Online trail) => m_SpareTrails.Push(trail);

    public void EndSkidTrail()
    {
        if (!skidding) return;
        skidding = false;
        if (m_SkidTrail is not { IsLive: true } trail) return;
        trail.SetParent(EnsureDetachedParent(), keepWorldPose: true);
        if (m_SkidTrailTimer is { } timer) timer.RetireAfter(DetachedTrailLifetime);
        else trail.Remove(DetachedTrailLifetime);
    }

    private Vector3 TyreBottom => m_WheelCollider?.TyreBottom ?? Node.Position;

    private SceneNode EnsureDetachedParent()
    {
        // Kept per engine, so a host and its clients in one process each have their own.
        if (DetachedParent[Engine] is not { IsLive: true } parent)
            DetachedParent[Engine] = parent = Engine.Create(DetachedParentName);
        return parent;
    }
}
