using Korvex.Drive.Game;
using Korvex.Runtime.Scene;
using Korvex.Runtime.Timing;
using Korvex.Drive.Shared;

namespace Korvex.Drive.Multiplayer;

/// <summary>Collision damage, the explosion and the respawn, all decided by the vehicle's owner.</summary>
public sealed partial class Client_Vehicle_Manager
{
    public const int DamagedHealth = 40;
    public const int CriticalHealth = 10;
    public const float ExplosionDelay = 5f;
    public const float RespawnDelay = 3f;

    /// <summary>How much sooner than <see cref="RespawnDelay"/> the server takes a respawn: the destroyed state and the request may travel unevenly.</summary>
    public const float RespawnSlack = 0.5f;

    /// <summary>Server side: when the destroyed state arrived (unscaled seconds); null while the car was never destroyed.</summary>
    private double? _destroyedAt;

    /// <summary>Tests count the explosions scheduled with it.</summary>
    internal int ExplosionsScheduled;

    /// <summary>Tests watch the damage states this owner sends with it.</summary>
    internal List<int>? SentDamageStates;

    protected override void OnContactBegan(Contact contact) => TakeHit(contact.RelativeVelocity.Length());

    /// <summary>The damage step of one new contact at <paramref name="relativeSpeed"/> metres per second.</summary>
    internal void TakeHit(float relativeSpeed)
    {
        if (!HasAuthority) return;
        PlayerHealth -= HitCost(relativeSpeed);
        if (PlayerHealth > DamagedHealth) return;
        if (syncPlayerDmgState >= 3) SendDamageState(2);
        if (PlayerHealth <= CriticalHealth && syncPlayerDmgState >= 2)
        {
            SendDamageState(1);
            StartRoutine(WaitForExplosion());
        }
    }

    /// <summary>Health a hit costs: the speed to the nearest whole number, a half going to the even one.</summary>
    public static int HitCost(float relativeSpeed) =>
        // A speed the physics could not give (not finite) costs nothing rather than wrapping the health round.
        float.IsFinite(relativeSpeed) ? (int)Math.Clamp(Math.Round((double)relativeSpeed, MidpointRounding.ToEven), 0, 1_000_000) : 0;

    private IEnumerable<Wait> WaitForExplosion()
    {
        if (!HasAuthority) yield break;
        ExplosionsScheduled++;
        yield return Wait.ForSeconds(ExplosionDelay);
        StartRoutine(ExplodeVehicle());
    }

    private void SendDamageState(int state)
    {
        SentDamageStates?.Add(state);
        Log.Info($"own vehicle: damage state {state}, health {PlayerHealth}");
        CmdSendServerMyNewHealth(state);
    }

    private IEnumerable<Wait> ExplodeVehicle()
    {
        SendDamageState(0);
        DisableControls();
        Client_Local?.OnPlayerDiedLocal();
        if (Client_Local is { CanRespawnAfterExplosion: false }) yield break;
        yield return Wait.ForSeconds(RespawnDelay);
        CmdTellServerToRespawn(Engine.Settings.ReadInt(StoredKeys.ChosenVehicle));
    }

    /// <summary>The respawn button: the vehicle blows up now and a new one comes after <see cref="RespawnDelay"/>.</summary>
    public void RespawnVehicle()
    {
        if (HasAuthority) StartRoutine(ExplodeVehicle());
    }

    /// <summary>Stops the car (telling the other peers too) and switches driving off.</summary>
    public void DisableControls()
    {
        if (CarController is not null)
        {
            CarController.Move(0f, 0f, 0f, 0f);
            CarController.Enabled = false;
        }
        if (Client_Controls is not null) Client_Controls.Enabled = false;
    }

    /// <summary>The disconnect button: driving off, then this peer leaves the game (and stops it when it hosts).</summary>
    public void OnDisconnectPlayer()
    {
        DisableControls();
        Korvex_NetworkManager.Instance(Engine)?.StopHost();
    }
}
