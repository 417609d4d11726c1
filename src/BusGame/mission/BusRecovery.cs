using BusGame.Platform;

namespace BusGame;

/// <summary>A level-play manager that can put the bus back at its respawn point and tell the player why.</summary>
public interface IRecoversBus
{
    void RecoverBus(string remark);
}

/// <summary>
/// On every playable bus: when its <see cref="VehicleRecovery"/> finds it fallen off the world, on its roof or
/// stuck, the scene's manager puts it back at the respawn point with a short remark.
/// </summary>
public sealed class BusRecovery : Script
{
    public const string BelowGroundRemark = "Back on the road.";
    public const string UpsideDownRemark = "Back on its wheels, at the last checkpoint.";
    public const string StuckRemark = "Stuck? Back at the last checkpoint.";

    private VehicleRecovery? _watch;

    protected override void OnCreate()
    {
        _watch = Object.Get<VehicleRecovery>() ?? Object.Add<VehicleRecovery>();
        _watch.Recover += OnRecover;
    }

    protected override void OnDestroy()
    {
        if (_watch != null) _watch.Recover -= OnRecover;
    }

    private void OnRecover(RecoveryReason reason)
    {
        var remark = reason switch
        {
            RecoveryReason.BelowGround => BelowGroundRemark,
            RecoveryReason.UpsideDown => UpsideDownRemark,
            _ => StuckRemark,
        };
        var manager = Manager();
        if (manager == null)
        {
            Log.Line($"The bus needs putting back ({reason}), but no manager in the scene can do it.");
            return;
        }
        Log.Line($"Bus recovered: {reason}.");
        manager.RecoverBus(remark);
    }

    /// <summary>The running scene's manager (the driving scene's or the off-road scene's).</summary>
    private IRecoversBus? Manager()
    {
        foreach (var root in Engine.Scenes.Current.Roots)
            foreach (var holder in root.GetAllInChildren<IRecoversBus>())
                return holder;
        return null;
    }
}
