/*
 * Checks generated models from spec to scene: a JSON spec goes to ModelGenerator, its bytes to
 * ModelAsset.FromBytes, and the asset is instantiated as scene objects. The theory compares names
 * and structure model by model, while the animation test plays clips and compares bone poses. Both
 * open a HeadlessSession before touching a model and hold it to the end; its Frames call is what
 * moves animation time.
 */
using System.Numerics;
using System.Text.Json;
using ContentBuilder;
using Platform.Animation;
using Platform.Assets;
using Platform.Engine;
using Platform.Models;

namespace Shell.Tests.KvAsset;

/// <summary>The builder's procedural models: written as binary glTF, read back, instantiated and animated.</summary>
[Collection("Engine")]
public sealed class GeneratedModelTests
{
    /// <summary>
    /// A row gives the model name, the bind points it must have and its clips in the expected
    /// order. An empty clip list marks a rigid prop, which must come without an Animator.
    /// </summary>
    public static TheoryData<string, string[], string[]> Models => new()
    {
        { "walker", ["bp_head", "bp_weapon", "bp_back"], ["idle", "walk"] },
        { "monster", ["bp_head", "bp_body"], ["idle", "walk", "attack"] },
        { "crate", ["bp_top"], [] },
        { "lamp", ["bp_top"], [] },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void A_generated_model_reads_back_with_its_bind_points_by_name_and_its_clips(string name, string[] bindPoints, string[] clips)
    {
        using var session = new HeadlessSession();
        using var spec = JsonDocument.Parse("{\"model\":\"" + name + "\"}");
        var bytes = ModelGenerator.Generate(spec.RootElement);
        var model = ModelAsset.FromBytes(name, bytes, out var reason);
        Assert.True(model != null, reason);
        Assert.Equal(clips, model.Clips.Select(c => c.Name));

        var root = model.Instantiate();
        foreach (var bindPoint in bindPoints)
        {
            // FindNode gives an index, negative when the name is absent. A Mesh of -1 means the
            // node draws nothing and only marks a place.
            var node = model.Data.FindNode(bindPoint);
            Assert.True(node >= 0, bindPoint);
            Assert.Equal(-1, model.Data.Nodes[node].Mesh);
            Assert.NotNull(root.Transform.FindInHierarchy(bindPoint));
        }
        Assert.Equal(clips.Length > 0, root.GetComponent<Animator>() != null);
        // Animated models are skinned; props are rigid meshes.
        Assert.Equal(clips.Length > 0, root.GetComponentInChildren<SkinnedMeshRenderer>() is { Bones.Length: > 0 });
        Assert.Equal(clips.Length == 0, root.GetComponentInChildren<Platform.Rendering.MeshRenderer>() != null);
    }

    [Fact]
    public void The_walkers_weapon_bind_point_swings_with_the_walk_and_the_monsters_attack_holds_its_end()
    {
        using var session = new HeadlessSession();
        var walker = Instantiate("walker", out var walkerModel);
        var animator = walker.GetComponent<Animator>()!;
        animator.Controller = ModelPlacement.ClipController(walkerModel);
        var weapon = walker.Transform.FindInHierarchy("bp_weapon")!;
        // Vector3 is a struct, so this keeps the position from before the first frame.
        var rest = weapon.Position;
        animator.Play("walk");
        // A quarter of the one-second walk: the right arm has swung back by 25°, so the hand moved.
        session.Frames(1, 0.25f);
        Assert.True(Vector3.Distance(rest, weapon.Position) > 0.1f, "the weapon stayed at " + weapon.Position);
        var renderer = walker.GetComponentInChildren<SkinnedMeshRenderer>()!;
        renderer.UpdateBoneMatrices();
        // One matrix away from identity is enough to show that the pose reached the skinning data
        // and not only the transforms.
        Assert.Contains(renderer.BoneMatrices.ToArray(), m => !m.IsIdentity);

        var monster = Instantiate("monster", out var monsterModel);
        var monsterAnimator = monster.GetComponent<Animator>()!;
        monsterAnimator.Controller = ModelPlacement.ClipController(monsterModel);
        monsterAnimator.Play("attack");
        // Four frames of 0.25 s bring the attack to 1 s and two more to 1.5 s, where a looping
        // clip would have turned the neck further.
        session.Frames(4, 0.25f);
        var neck = monster.Transform.FindInHierarchy("neck")!;
        var end = neck.LocalRotation;
        session.Frames(2, 0.25f);
        Assert.Equal(end, neck.LocalRotation);
        // Without this check, a neck that never moved would satisfy the equality above.
        Assert.NotEqual(Quaternion.Identity, end);
    }

    private static SceneObject Instantiate(string name, out ModelAsset model)
    {
        using var spec = JsonDocument.Parse("{\"model\":\"" + name + "\"}");
        model = ModelAsset.FromBytes(name, ModelGenerator.Generate(spec.RootElement), out var reason) ?? throw new InvalidOperationException(reason);
        return model.Instantiate();
    }
}
