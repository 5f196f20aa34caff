/*
 * Checks the path from a `ModelData` through `GlbWriter` to bytes and back through `GlbReader`,
 * with `ArmModel` as the sample. One test compares what was read field by field, one instantiates
 * the model in a headless session and checks skinning against hand-worked positions, and the
 * others damage the bytes. When `TryRead` refuses a file it has to give null and a reason, not
 * throw. The damaging helpers work on copies, and `ReplaceJson` renews the lengths so that only
 * the intended damage is left.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Platform.Assets;
using Platform.Engine;
using Platform.Models;

namespace Platform.Tests.Models;

[Collection("Engine")]
public sealed class GlbRoundTripTests
{
    [Fact]
    public void A_written_model_reads_back_with_every_node_channel_skin_and_clip()
    {
        var original = ArmModel.Build();
        var bytes = GlbWriter.Write(original);
        // Writing is repeatable: an equal model built afresh gives the same bytes.
        Assert.Equal(bytes, GlbWriter.Write(ArmModel.Build()));
        Assert.Equal(0, bytes.Length % 4);

        var read = GlbReader.TryRead(bytes, out var reason);
        Assert.True(read != null, reason);
        Assert.Equal(original.Nodes.Select(n => (n.Name, n.Parent, n.Translation, n.Mesh, n.Skin)), read.Nodes.Select(n => (n.Name, n.Parent, n.Translation, n.Mesh, n.Skin)));
        // Node 3 is `bp_hand`, the one node built with a rotation.
        Assert.Equal(original.Nodes[3].Rotation, read.Nodes[3].Rotation);
        var (mesh, back) = (original.Meshes[0], read.Meshes[0]);
        Assert.Equal(mesh.Positions, back.Positions);
        Assert.Equal(mesh.Indices, back.Indices);
        Assert.Equal(mesh.Normals, back.Normals);
        Assert.Equal(mesh.TexCoords, back.TexCoords);
        Assert.Equal(mesh.Colors, back.Colors);
        Assert.Equal(mesh.Tangents, back.Tangents);
        Assert.Equal(mesh.Joints, back.Joints);
        Assert.Equal(mesh.Weights, back.Weights);
        Assert.Equal(mesh.BaseColor, back.BaseColor);
        Assert.Equal(original.Skins[0].Joints, read.Skins[0].Joints);
        Assert.Equal(original.Skins[0].InverseBindMatrices, read.Skins[0].InverseBindMatrices);
        Assert.Equal(["raise", "slide", "hold"], read.Clips.Select(c => c.Name));
        Assert.Equal([true, true, false], read.Clips.Select(c => c.Loop));
        Assert.Equal([1f, 2f, 1f], read.Clips.Select(c => c.Length));
        var curve = read.Clips[1].Curves[0];
        Assert.Equal(("shoulder", Platform.Animation.AnimatedProperty.Translation), (curve.Target, curve.Property));
        // `slide` goes from y 1 to y 3 in 2 s, so at 1 s it is halfway, at 2.
        Assert.Equal(new Vector3(0, 2, 0), curve.SampleVector(1f));
    }

    [Fact]
    public void An_instantiated_model_has_its_bind_points_by_node_name_and_skins_to_its_joints()
    {
        using var session = new HeadlessSession();
        var model = ModelAsset.FromBytes("arm", GlbWriter.Write(ArmModel.Build()), out var reason);
        Assert.True(model != null, reason);
        var root = model.Instantiate();
        root.Transform.Position = new Vector3(10, 0, 0);

        Assert.Equal("arm", root.Name);
        var bindPoint = root.Transform.Find("rig/shoulder/hand/bp_hand");
        Assert.NotNull(bindPoint);
        // 10 from the root, 1 from the hand and 0.5 from the bind point make x 11.5; y 1 is the
        // shoulder's.
        AssertNear(new Vector3(11.5f, 1, 0), bindPoint.Position);
        Assert.NotNull(root.GetComponent<Platform.Animation.Animator>());

        var renderer = root.GetComponentInChildren<SkinnedMeshRenderer>();
        Assert.NotNull(renderer);
        Assert.Equal(["shoulder", "hand"], renderer.Bones.Select(b => b!.Name));
        Assert.Equal("shoulder", renderer.RootBone!.Name);
        // In the bind pose every joint matrix is the identity.
        renderer.UpdateBoneMatrices();
        Assert.All(renderer.BoneMatrices.ToArray(), m => Assert.True(m.IsIdentity));
        // The root stands at x 10, yet the vertex comes back at x 2: skinned positions leave out
        // the root's place, whereas `Position` above includes it.
        AssertNear(new Vector3(2, 1.5f, 0), renderer.SkinVertex(2));

        // A quarter turn of the shoulder and another of the hand about Z carry the hand's vertices and the
        // bind point with them.
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        root.Transform.Find("rig/shoulder")!.LocalRotation = quarter;
        root.Transform.Find("rig/shoulder/hand")!.LocalRotation = quarter;
        renderer.UpdateBoneMatrices();
        // Vertex 1 lies at (1, 0) from the hand. The hand's turn makes that (0, 1), its offset (1,
        // 1), the shoulder's turn (-1, 1) and the shoulder's height (-1, 2).
        AssertNear(new Vector3(-1, 2, 0), renderer.SkinVertex(1));
        AssertNear(new Vector3(9.5f, 2, 0), bindPoint.Position);
        // A vertex split half and half between the joints lies halfway between where each would put it;
        // with one joint per vertex it follows the first alone.
        AssertNear(new Vector3(0.25f, 1.25f, 0), renderer.SkinVertex(3));
        // The shoulder alone takes vertex 3 to (-0.5, 1) and the hand to (1, 1.5); their middle is
        // the (0.25, 1.25) above. The new quality acts without another `UpdateBoneMatrices`.
        renderer.Quality = SkinQuality.Bone1;
        AssertNear(new Vector3(-0.5f, 1, 0), renderer.SkinVertex(3));
    }

    /// <summary>
    /// Each row holds a label, the damage and a part of the expected reason. An empty part is found
    /// in any text, so that row asks only for some reason. In the row with two parents the
    /// shoulder, node 1, is made its own child although the rig already lists it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "not glTF", b => Encoding.ASCII.GetBytes("PK\u0003\u0004 not a model at all"), "magic" },
        { "cut short", b => b[..(b.Length - 8)], "announces" },
        { "chunk past the end", b => Patch(b, 12, (uint)b.Length), "past the end" },
        { "an outside buffer", b => ReplaceJson(b, "\"buffers\":[{", "\"buffers\":[{\"uri\":\"../secret.bin\","), "outside file" },
        { "an outside image", b => ReplaceJson(b, "\"buffers\":[", "\"images\":[{\"uri\":\"/etc/passwd\"}],\"buffers\":["), "outside file" },
        { "an accessor past its view", b => ReplaceJson(b, "\"count\":4,", "\"count\":400,"), "runs past" },
        { "an index past the vertices", b => ReplaceJson(b, "\"POSITION\":0", "\"POSITION\":7"), "" },
        { "a node with two parents", b => ReplaceJson(b, "\"children\":[2]", "\"children\":[1]"), "parent" },
        { "a rotation key of no length", b => ZeroFirstRotationKey(b), "no length" },
        { "interpolation unknown", b => ReplaceJson(b, "\"LINEAR\"", "\"BEZIER\""), "interpolation" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_a_reason(string what, Func<byte[], byte[]> damage, string reasonPart)
    {
        var damaged = damage(GlbWriter.Write(ArmModel.Build()));
        Assert.Null(GlbReader.TryRead(damaged, out var reason));
        Assert.False(string.IsNullOrEmpty(reason), what);
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void Bytes_changed_anywhere_give_a_model_or_a_reason_and_never_an_exception()
    {
        var original = GlbWriter.Write(ArmModel.Build());
        // The fixed seed repeats the same damage in each run, so a failing round can be
        // reproduced.
        var random = new Random(1234);
        for (var round = 0; round < 500; round++)
        {
            var damaged = (byte[])original.Clone();
            for (var flips = random.Next(1, 4); flips > 0; flips--)
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            var model = GlbReader.TryRead(damaged, out var reason);
            Assert.True(model != null || !string.IsNullOrEmpty(reason), "round " + round);
        }
    }

    /// <summary>Zeroes the first key of the "raise" curve: the identity followed by the quarter turn about Z.</summary>
    private static byte[] ZeroFirstRotationKey(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        // Calculated just as `ArmModel.Rotation` does it, since the search below needs the floats
        // to match bit for bit.
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 90f * MathF.PI / 180f);
        var keys = new byte[32];
        ReadOnlySpan<float> values = [0, 0, 0, 1, quarter.X, quarter.Y, quarter.Z, quarter.W];
        for (var i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(keys.AsSpan(i * 4), values[i]);
        var at = copy.AsSpan().IndexOf(keys);
        Assert.True(at > 0);
        // The first key is (0, 0, 0, 1); offset 12 is its W, so clearing these four bytes leaves a
        // quaternion of length zero.
        copy.AsSpan(at + 12, 4).Clear();
        return copy;
    }

    private static byte[] Patch(byte[] bytes, int at, uint value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>Rewrites the JSON chunk with one text replaced, keeping the container consistent.</summary>
    private static byte[] ReplaceJson(byte[] bytes, string from, string to)
    {
        // The 12-byte header is followed by the JSON chunk's length at 12, its type at 16 and its
        // text from 20.
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        var json = Encoding.UTF8.GetString(bytes, 20, jsonLength);
        // Without a match the replacement would change nothing and the test would check an
        // undamaged file.
        Assert.Contains(from, json);
        var changed = Encoding.UTF8.GetBytes(json.Replace(from, to, StringComparison.Ordinal).TrimEnd());
        // Rounds up to a multiple of 4: 101 becomes 104, and 104 stays.
        var padded = (changed.Length + 3) & ~3;
        var rest = bytes.AsSpan(20 + jsonLength);
        var result = new byte[20 + padded + rest.Length];
        bytes.AsSpan(0, 12).CopyTo(result);
        // The total length has to follow the new size, or the reader could refuse the file for
        // that instead.
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(8), (uint)result.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(16), 0x4E4F534A);
        changed.CopyTo(result.AsSpan(20));
        result.AsSpan(20 + changed.Length, padded - changed.Length).Fill((byte)' ');
        rest.CopyTo(result.AsSpan(20 + padded));
        return result;
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);
}
