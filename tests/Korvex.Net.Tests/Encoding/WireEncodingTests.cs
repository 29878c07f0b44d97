/*
 * Pins the byte layout that NetWriter and NetReader share, so that a change of encoding shows up
 * as a failed test. Fixed vectors check the writer against expected hex, and the packed values are
 * also read back from hex. A seeded random sequence then checks that writer and reader agree on
 * mixed values in one buffer. ThreeVariables, a small replicated object, serves to check how the
 * change mask and the initial state are written and applied.
 */
using System.Numerics;
using Korvex.Net.Tests.Support;

namespace Korvex.Net.Tests.Encoding;

public class WireEncodingTests
{
    /// <summary>
    /// 19 characters, all ASCII, so its length prefix is 0x13, written low byte first as 1300.
    /// </summary>
    private const string ActionText = "[HL]0,[Horn]0,[EA]0";

    /// <summary>
    /// The packed cases sit on both sides of each length limit: one byte up to 240, two up to 2287,
    /// three up to 67823, four up to 16777215, five beyond. For 2287 the rest above 240 is 2047, or
    /// 7 * 256 + 255, which gives 241 + 7 = F8 and then FF. A negative integer is packed as its
    /// unsigned bit pattern, so -1 takes the full five bytes.
    /// </summary>
    public static TheoryData<string, Action<NetWriter>, string> Vectors => new()
    {
        { "packed 0", w => w.WritePacked(0), "00" },
        { "packed 240", w => w.WritePacked(240), "F0" },
        { "packed 241", w => w.WritePacked(241), "F101" },
        { "packed 2287", w => w.WritePacked(2287), "F8FF" },
        { "packed 2288", w => w.WritePacked(2288), "F90000" },
        { "packed 67823", w => w.WritePacked(67823), "F9FFFF" },
        { "packed 67824", w => w.WritePacked(67824), "FAF00801" },
        { "packed 16777215", w => w.WritePacked(16777215), "FAFFFFFF" },
        { "packed 16777216", w => w.WritePacked(16777216), "FB00000001" },
        { "packed -1", w => w.WritePackedInt(-1), "FBFFFFFFFF" },
        { "float 1.0", w => w.WriteFloat(1f), "0000803F" },
        { "action text", w => w.WriteText(ActionText), "1300" + Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(ActionText)) },
        { "absent text", w => w.WriteText(null), "0000" },
        { "bool", w => { w.WriteBool(true); w.WriteBool(false); }, "0100" },
        { "int16 and int32", w => { w.WriteInt16(-2); w.WriteInt32(0x01020304); }, "FEFF04030201" },
        { "vector", w => w.WriteVector(new Vector3(1f, 0f, -2f)), "0000803F00000000000000C0" },
        { "rotation", w => w.WriteRotation(Quaternion.Identity), "0000000000000000000000000000803F" },
        {
            "health command frame", w =>
            {
                NetFrame.WriteHeader(w, NetFrame.Command);
                w.WritePacked(0xA2FFFD3F);
                w.WriteNetId(5);
                w.WritePackedInt(1);
                // Comes last because the length is known only once the body is written. It counts
                // the 7 bytes after the four-byte header: 5 for the packed number, 1 for the net
                // id and 1 for the argument, hence 0700 in front.
                Assert.True(NetFrame.FillLength(w, out _));
            },
            "07000500FB3FFDFFA20501"
        },
        {
            "update with only the third variable", w =>
            {
                // Changing the third variable alone sets bit 2, so the mask is 4. The update is
                // that mask, then the text: length 0100 and 78 for "x". An initial state has no
                // mask and holds all three values in order, while an update without changes is a
                // zero mask and a false result.
                var state = new ThreeVariables();
                state.Action.Value = "x";
                Assert.Equal(0x4u, state.DirtyMask);
                Assert.True(state.Serialize(w, initial: false));
            },
            "04" + "0100" + "78"
        },
        {
            "initial state of the three variables", w => Assert.True(new ThreeVariables().Serialize(w, initial: true)),
            "0000" + "03" + "1300" + Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(ActionText))
        },
        {
            "update with nothing changed", w => Assert.False(new ThreeVariables().Serialize(w, initial: false)), "00"
        },
    };

    /// <summary>
    /// The writer's text form is its content in hex, compared exactly; the name of the case serves
    /// the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vectors))]
    public void Writes_the_documented_bytes(string what, Action<NetWriter> write, string hex)
    {
        var w = new NetWriter();
        write(w);
        Assert.True(hex == w.ToString(), $"{what}: expected {hex}, wrote {w}");
    }

    [Theory]
    [InlineData("F0", 240u)]
    [InlineData("F101", 241u)]
    [InlineData("F8FF", 2287u)]
    [InlineData("F90000", 2288u)]
    [InlineData("F9FFFF", 67823u)]
    [InlineData("FAF00801", 67824u)]
    [InlineData("FAFFFFFF", 16777215u)]
    [InlineData("FB00000001", 16777216u)]
    [InlineData("FBFFFFFFFF", uint.MaxValue)]
    [InlineData("FCFFFFFFFF", uint.MaxValue)] // any first byte above 251 reads like 251
    public void Reads_packed_values(string hex, uint value)
    {
        var r = new NetReader(Convert.FromHexString(hex));
        Assert.Equal(value, r.ReadPacked());
        // Shows that the reader took the whole encoding and not just enough bytes to get the
        // value.
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void Absent_text_reads_back_empty_and_bool_is_only_true_for_one()
    {
        // Four fields: a zero length, then the bytes 1, 2 and 0. Absent and empty text share one
        // encoding, so null does not survive a trip.
        var r = new NetReader(Convert.FromHexString("0000" + "01" + "02" + "00"));
        Assert.Equal("", r.ReadText());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.False(r.ReadBool());
    }

    [Fact]
    public void Random_values_survive_a_round_trip()
    {
        // The fixed seed repeats the same sequence on a given runtime, so a failure can be
        // reproduced.
        var random = new Random(1234);
        var values = new List<(int Kind, object Value)>();
        var w = new NetWriter(8);
        for (int i = 0; i < 3000; i++)
        {
            int kind = random.Next(9);
            // Kind 0 shifts by a random amount because nearly all plain 32-bit values would need
            // the five-byte form; a shift by 24 leaves at most 255. Kind 2 turns random bits into
            // a float, which can give NaN. Kind 6 mixes one-byte and two-byte UTF-8 characters, so
            // byte length and character count differ.
            object v = kind switch
            {
                0 => (uint)random.NextInt64(0, 1L << 32) >> random.Next(32),
                1 => random.Next(int.MinValue, int.MaxValue),
                2 => BitConverter.Int32BitsToSingle(random.Next()),
                3 => random.Next(int.MinValue, int.MaxValue),
                4 => (ushort)random.Next(65536),
                5 => random.Next(2) == 1,
                6 => new string(Enumerable.Range(0, random.Next(0, 40)).Select(_ => (char)random.Next(0x20, 0x2FF)).ToArray()),
                7 => new Vector3(random.NextSingle(), -random.NextSingle(), 1e6f * random.NextSingle()),
                _ => new Quaternion(random.NextSingle(), random.NextSingle(), random.NextSingle(), random.NextSingle()),
            };
            switch (v)
            {
                case uint u: w.WritePacked(u); break;
                // Kinds 1 and 3 are both int, so the guard must come before the plain int case;
                // otherwise packed values would be written as four fixed bytes and misread.
                case int n when kind == 1: w.WritePackedInt(n); break;
                case int n: w.WriteInt32(n); break;
                case float f: w.WriteFloat(f); break;
                case ushort s: w.WriteUInt16(s); break;
                case bool b: w.WriteBool(b); break;
                case string t: w.WriteText(t); break;
                case Vector3 vec: w.WriteVector(vec); break;
                case Quaternion q: w.WriteRotation(q); break;
            }
            // The buffer carries no type marks, so the kind is kept to choose the matching read.
            values.Add((kind, v));
        }

        var r = new NetReader(w.ToArray());
        foreach (var (kind, expected) in values)
        {
            object got = kind switch
            {
                0 => r.ReadPacked(),
                1 => r.ReadPackedInt(),
                2 => r.ReadFloat(),
                3 => r.ReadInt32(),
                4 => r.ReadUInt16(),
                5 => r.ReadBool(),
                6 => r.ReadText(),
                7 => r.ReadVector(),
                _ => r.ReadRotation(),
            };
            // Floats compare by bit pattern so NaN payloads count too.
            if (expected is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)got));
            else Assert.Equal(expected, got);
        }
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void An_update_changes_only_the_variables_its_mask_names()
    {
        var state = new ThreeVariables();
        // Mask 5 is bits 0 and 2: the name becomes "a", the action "b", and the damage stays at
        // its starting 3.
        state.Deserialize(new NetReader(Convert.FromHexString("05" + "0100" + "61" + "0100" + "62")), initial: false);
        Assert.Equal(("a", 3, "b"), (state.Name.Value, state.Damage.Value, state.Action.Value));

        // The initial form has no mask: empty text, -1 in packed form, empty text.
        state.Deserialize(new NetReader(Convert.FromHexString("0000" + "FBFFFFFFFF" + "0000")), initial: true);
        Assert.Equal(("", -1, ""), (state.Name.Value, state.Damage.Value, state.Action.Value));
    }

    /// <summary>The state layout of the player component: text, packed integer, text.</summary>
    private sealed class ThreeVariables : Networked
    {
        public readonly Replicated<string?> Name;
        public readonly Replicated<int> Damage;
        public readonly Replicated<string?> Action;

        public ThreeVariables()
        {
            // The order of these calls fixes both the mask bits (1, 2, 4) and the order on the
            // wire, so moving one breaks the vectors above.
            Name = Replicate<string?>(NetCodecs.Text, null);
            Damage = Replicate(NetCodecs.PackedInt, 3);
            Action = Replicate<string?>(NetCodecs.Text, ActionText);
        }
    }
}
