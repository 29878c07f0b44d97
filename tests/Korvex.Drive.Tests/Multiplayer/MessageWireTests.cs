/*
 * Pins the exact bytes of the game's commands and remote calls, so that a change to an id, a field
 * order or a delivery mode fails here. Each row of Messages defers a call to Frame, which writes
 * one message, reads it back and looks up its channel. The single theory then compares the three
 * results with the row's expected hex and delivery.
 */
using System.Numerics;
using Korvex.Drive.Multiplayer;
using Korvex.Drive.Traffic;
using Korvex.Drive.Vehicle;
using Korvex.Net;

namespace Korvex.Drive.Tests.Multiplayer;

/// <summary>
/// Every command and remote call of the game, written by its message type: the frame's bytes
/// (object 5), the read side giving back what was written, and the channel it travels on.
/// </summary>
public class MessageWireTests
{
    /// <summary>
    /// TOwner only serves to look up the channel, while T supplies the id and the reading and
    /// writing of the payload. The result holds the whole frame as hex, header included.
    /// </summary>
    private static (string Hex, bool RoundTrips, int Channel) Frame<TOwner, T>(ushort type, T call)
        where TOwner : Networked, INetworkedClass where T : struct, INetCall<T>
    {
        var w = new NetWriter();
        NetFrame.WriteHeader(w, type);
        w.WritePacked(T.Id);
        w.WriteNetId(5);
        call.Write(w);
        // The length is known only once the payload is written, so it is filled into the header
        // last.
        Assert.True(NetFrame.FillLength(w, out _));
        var r = new NetReader(w.Span.ToArray());
        // Length, type, call id and object id must be skipped in the order they were written, or
        // T.Read would start at the wrong byte.
        r.ReadUInt16();
        r.ReadUInt16();
        r.ReadPacked();
        r.ReadNetId();
        // AtEnd catches a reader that takes fewer bytes than were written, even when the values it
        // did read are equal.
        bool same = T.Read(r).Equals(call) && r.AtEnd;
        return (Convert.ToHexString(w.Span), same, NetCalls.ChannelOf<TOwner, T>());
    }

    private static string Hex(string text) => Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(text));

    private const ushort Cmd = NetFrame.Command, Rpc = NetFrame.RemoteCall;

    /// <summary>
    /// Numbers are little-endian, and the first two bytes count what follows the four-byte header.
    /// For CmdMove that is 5 bytes of call id, 1 of object id and four floats of 4 bytes: 22, or 16
    /// in hex, hence "1600", followed by type 5 as "0500". Strings carry a two-byte length first,
    /// so "Ada" starts with "0300".
    /// </summary>
    public static TheoryData<string, Func<(string, bool, int)>, string, NetDelivery> Messages => new()
    {
        { "CmdMove", () => Frame<CarController_Online, CmdMoveMessage>(Cmd, new(new DriveInputs(1f, 0.5f, -1f, 0f))),
            "16000500" + "FB48382956" + "05" + "0000803F" + "0000003F" + "000080BF" + "00000000", NetDelivery.Sequenced },
        { "RpcMove", () => Frame<CarController_Online, RpcMoveMessage>(Rpc, new(new DriveInputs(1f, 0.5f, -1f, 0f))),
            "16000200" + "FB1E81B576" + "05" + "0000803F" + "0000003F" + "000080BF" + "00000000", NetDelivery.Sequenced },
        { "CmdProvideVelocityToServer", () => Frame<Client_Rigidbody_Sync, CmdProvideVelocityToServerMessage>(Cmd, new(new Vector3(1f, 0f, -2f), new Vector3(0f, 1f, 0f))),
            "1E000500" + "FB7B848953" + "05" + "0000803F00000000000000C0" + "000000000000803F00000000", NetDelivery.Sequenced },
        { "CmdProvidePositionToServer", () => Frame<Client_Transform_Sync, CmdProvidePositionToServerMessage>(Cmd, new(new Vector3(1f, 0f, -2f))),
            "12000500" + "FB666E9E56" + "05" + "0000803F00000000000000C0", NetDelivery.Sequenced },
        { "CmdProvideRotationToServer", () => Frame<Client_Transform_Sync, CmdProvideRotationToServerMessage>(Cmd, new(Quaternion.Identity)),
            "16000500" + "FBBBBF8787" + "05" + "0000000000000000000000000000803F", NetDelivery.Sequenced },
        { "CmdSendServerMyName", () => Frame<Client_Vehicle_Manager, CmdSendServerMyNameMessage>(Cmd, new("Ada")),
            "0B000500" + "FB8873E666" + "05" + "0300" + Hex("Ada"), NetDelivery.ReliableOrdered },
        { "CmdSendServerMyNewHealth", () => Frame<Client_Vehicle_Manager, CmdSendServerMyNewHealthMessage>(Cmd, new(1)),
            "07000500FB3FFDFFA20501", NetDelivery.ReliableOrdered },
        { "CmdTellServerToRespawn", () => Frame<Client_Vehicle_Manager, CmdTellServerToRespawnMessage>(Cmd, new(2)),
            "07000500" + "FB13B49EAE" + "05" + "02", NetDelivery.ReliableOrdered },
        { "CmdSendServerMyPlayerAction", () => Frame<Client_Vehicle_Manager, CmdSendServerMyPlayerActionMessage>(Cmd, new("[HL]0,[Horn]0,[EA]0")),
            "1B000500" + "FB74442E39" + "05" + "1300" + Hex("[HL]0,[Horn]0,[EA]0"), NetDelivery.ReliableOrdered },
        { "RpcRemoteVehicleMove", () => Frame<Server_Vehicle_TrafficHandler, RpcRemoteVehicleMoveMessage>(Rpc, new(800f, 0.25f)),
            "0E000200" + "FB65C1F688" + "05" + "00004844" + "0000803E", NetDelivery.ReliableOrdered },
        { "RpcRemoteStopVehicle", () => Frame<Server_Vehicle_TrafficHandler, RpcRemoteStopVehicleMessage>(Rpc, new(2150f, true)),
            "0B000200" + "FB12713144" + "05" + "00600645" + "01", NetDelivery.ReliableOrdered },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_writes_its_frame_reads_it_back_and_goes_on_its_declared_channel(string name, Func<(string, bool, int)> frame, string hex, NetDelivery delivery)
    {
        var (written, roundTrips, channel) = frame();
        Assert.Equal(hex, written);
        Assert.True(roundTrips, $"{name} does not read back what it wrote");
        // Frame returns a channel index, which is turned into its delivery mode through the
        // default configuration.
        Assert.Equal(delivery, NetConfig.Default.Channels[channel]);
    }
}
