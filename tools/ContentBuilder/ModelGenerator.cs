/*
 * Builds small models in code and returns them as binary glTF bytes. Generate reads the spec,
 * picks a builder method by model name, gives it the requested or a default colour, and hands the
 * resulting ModelData to GlbWriter. The two animated figures go through a SkeletonBuilder: joints
 * first, then bind points, boxes and clips, with Build last. Joint names are plain strings that
 * tie those steps together, so renaming a joint means changing its children, boxes, bind points
 * and clip cases too. Rigid props skip the skeleton and are one scaled cube under a root node.
 */
using System.Numerics;
using System.Text.Json;
using Platform.Models;
using Platform.Rendering;

namespace ContentBuilder;

/// <summary>
/// The demo's models, made procedurally as binary glTF, since no model library ships with the game. A
/// "generate" object of a Model entry names one with "model":
/// <list type="bullet">
/// <item>"walker": a skinned figure of boxes (hips, spine, head, arms, legs) with the clips "idle" and
/// "walk" and the bind points "bp_head", "bp_weapon" and "bp_back".</item>
/// <item>"monster": a skinned four-legged beast with a tail, clips "idle", "walk" and "attack" (held at
/// its end), bind points "bp_head" and "bp_body".</item>
/// <item>"crate" and "lamp": rigid props with the bind point "bp_top"; "rock" likewise, a squat boulder.</item>
/// <item>"bullet" and "beam": rigid shapes centred on their origin ("bp_top" at it): a short slug along +Z,
/// and a unit-long beam along Z that is stretched to a laser's length.</item>
/// </list>
/// An optional "color" ("#RRGGBB") tints the main parts.
/// </summary>
public static class ModelGenerator
{
    public static byte[] Generate(JsonElement spec)
    {
        // A missing or non-string "model" becomes an empty name, which matches no case and so ends
        // in the same InvalidDataException as an unknown name. TryGetProperty itself throws when
        // spec is not a JSON object.
        var name = spec.TryGetProperty("model", out var member) && member.ValueKind == JsonValueKind.String ? member.GetString()! : "";
        // Null lets each case below supply its own default colour. A "color" that is present but
        // not a string is ignored rather than refused.
        var color = spec.TryGetProperty("color", out var colorMember) && colorMember.ValueKind == JsonValueKind.String
            ? AssetGenerator.ParseColor(colorMember.GetString()!)
            : (Color32?)null;
        // Matching is case-sensitive, and a new case also needs its name in the hand-written list
        // of the error text. The last argument of Prop equals size.Y for props that stand on the
        // ground and is 0 for the bullet and the beam, which stay centred on their origin.
        var model = name switch
        {
            "walker" => Walker(color ?? new Color32(70, 130, 200, 255)),
            "monster" => Monster(color ?? new Color32(150, 70, 60, 255)),
            "crate" => Prop("crate", color ?? new Color32(170, 120, 60, 255), new Vector3(0.8f, 0.8f, 0.8f), 0.8f),
            "lamp" => Prop("lamp", color ?? new Color32(220, 200, 120, 255), new Vector3(0.15f, 1.8f, 0.15f), 1.8f),
            "rock" => Prop("rock", color ?? new Color32(120, 118, 112, 255), new Vector3(1.2f, 0.7f, 1f), 0.7f),
            "bullet" => Prop("bullet", color ?? new Color32(255, 220, 90, 255), new Vector3(0.16f, 0.16f, 0.42f), 0f),
            "beam" => Prop("beam", color ?? new Color32(120, 230, 255, 255), new Vector3(0.09f, 0.09f, 1f), 0f),
            _ => throw new InvalidDataException("unknown model \"" + name + "\"; known: walker, monster, crate, lamp, rock, bullet, beam"),
        };
        return GlbWriter.Write(model, "ContentBuilder");
    }

    /// <summary>A figure about 1.8 units tall, facing +Z, feet at the origin.</summary>
    public static ModelData Walker(Color32 cloth)
    {
        var skin = new Color32(230, 190, 160, 255);
        var dark = new Color32(50, 50, 60, 255);
        var b = new SkeletonBuilder("walker");
        // Offsets are relative to the parent joint, so heights add up: hips 0.95, spine 1.05, head
        // 1.6, and down the other way legs 0.9 and shins 0.47. Moving one joint moves everything
        // below it in the tree.
        b.Joint("hips", null, new Vector3(0, 0.95f, 0));
        b.Joint("spine", "hips", new Vector3(0, 0.1f, 0));
        b.Joint("head", "spine", new Vector3(0, 0.55f, 0));
        b.Joint("arm_l", "spine", new Vector3(0.24f, 0.48f, 0));
        b.Joint("forearm_l", "arm_l", new Vector3(0, -0.3f, 0));
        b.Joint("arm_r", "spine", new Vector3(-0.24f, 0.48f, 0));
        b.Joint("forearm_r", "arm_r", new Vector3(0, -0.3f, 0));
        b.Joint("leg_l", "hips", new Vector3(0.11f, -0.05f, 0));
        b.Joint("shin_l", "leg_l", new Vector3(0, -0.43f, 0));
        b.Joint("leg_r", "hips", new Vector3(-0.11f, -0.05f, 0));
        b.Joint("shin_r", "leg_r", new Vector3(0, -0.43f, 0));
        // At 0.35 above the head joint this clears the head box, whose top is at 0.14 + 0.13 =
        // 0.27. Enlarging the head means raising this point as well.
        b.BindPoint("bp_head", "head", new Vector3(0, 0.35f, 0));
        b.BindPoint("bp_weapon", "forearm_r", new Vector3(0, -0.3f, 0.05f), new Vector3(90, 0, 0));
        b.BindPoint("bp_back", "spine", new Vector3(0, 0.3f, -0.15f));

        b.Box("hips", new Vector3(0, 0, 0), new Vector3(0.34f, 0.18f, 0.2f), dark);
        b.Box("spine", new Vector3(0, 0.27f, 0), new Vector3(0.42f, 0.5f, 0.24f), cloth);
        b.Box("head", new Vector3(0, 0.14f, 0), new Vector3(0.24f, 0.26f, 0.24f), skin);
        // This strip spans z 0.11 to 0.13 while the front of the head box is at 0.12, so it juts
        // out by 0.01. Any further back and the head would hide it.
        b.Box("head", new Vector3(0, 0.17f, 0.12f), new Vector3(0.16f, 0.05f, 0.02f), dark);
        // Both sides share the same box offsets because the joints already carry the sideways
        // shift. The suffixes must match the joint names declared above.
        foreach (var side in (ReadOnlySpan<string>)["l", "r"])
        {
            b.Box("arm_" + side, new Vector3(0, -0.14f, 0), new Vector3(0.11f, 0.3f, 0.11f), cloth);
            b.Box("forearm_" + side, new Vector3(0, -0.14f, 0), new Vector3(0.09f, 0.3f, 0.09f), skin);
            b.Box("leg_" + side, new Vector3(0, -0.21f, 0), new Vector3(0.14f, 0.44f, 0.14f), dark);
            b.Box("shin_" + side, new Vector3(0, -0.22f, 0.02f), new Vector3(0.12f, 0.44f, 0.16f), dark);
        }

        // Here t is the fraction of the clip, not seconds. Each angle uses a whole turn of the
        // sine, so the pose at t = 1 equals the one at t = 0 and the loop has no jump. The arms
        // take mirrored signs to stay symmetrical, and joints that this clip does not turn give
        // null.
        b.Clip("idle", 2f, 16, (joint, t) =>
        {
            var wave = MathF.Sin(t * MathF.Tau);
            return joint switch
            {
                "spine" => SkeletonBuilder.Euler(2 * wave, 0, 0),
                "head" => SkeletonBuilder.Euler(0, 8 * wave, 0),
                "arm_l" => SkeletonBuilder.Euler(0, 0, 6 + 2 * wave),
                "arm_r" => SkeletonBuilder.Euler(0, 0, -6 - 2 * wave),
                _ => null,
            };
        }, t => 0.01f * MathF.Sin(t * MathF.Tau));
        // Each arm turns against the leg on its own side, and left against right. The shins run
        // 1.2 radians ahead of the swing, the right one half a cycle apart from the left, and
        // Math.Max stops a knee from bending the wrong way: at t = 0 the left shin is at about 37
        // and the right at 0. The closing function peaks at 0.04 when the legs pass each other (t
        // = 0 and 0.5) and falls to 0 when they are furthest apart (t = 0.25 and 0.75).
        b.Clip("walk", 1f, 16, (joint, t) =>
        {
            var swing = MathF.Sin(t * MathF.Tau);
            return joint switch
            {
                "leg_l" => SkeletonBuilder.Euler(-30 * swing, 0, 0),
                "leg_r" => SkeletonBuilder.Euler(30 * swing, 0, 0),
                "shin_l" => SkeletonBuilder.Euler(Math.Max(0, 40 * MathF.Sin(t * MathF.Tau + 1.2f)), 0, 0),
                "shin_r" => SkeletonBuilder.Euler(Math.Max(0, 40 * MathF.Sin(t * MathF.Tau + 1.2f + MathF.PI)), 0, 0),
                "arm_l" => SkeletonBuilder.Euler(25 * swing, 0, 4),
                "arm_r" => SkeletonBuilder.Euler(-25 * swing, 0, -4),
                "forearm_l" => SkeletonBuilder.Euler(-20, 0, 0),
                "forearm_r" => SkeletonBuilder.Euler(-20, 0, 0),
                "spine" => SkeletonBuilder.Euler(4, 6 * swing, 0),
                _ => null,
            };
        }, t => 0.04f * MathF.Abs(MathF.Cos(t * MathF.Tau)));
        return b.Build();
    }

    /// <summary>A beast about 1.2 units high and 2 long, facing +Z.</summary>
    public static ModelData Monster(Color32 hide)
    {
        var belly = new Color32(200, 170, 120, 255);
        var horn = new Color32(240, 235, 220, 255);
        var b = new SkeletonBuilder("monster");
        b.Joint("body", null, new Vector3(0, 0.85f, 0));
        b.Joint("neck", "body", new Vector3(0, 0.15f, 0.55f));
        b.Joint("head", "neck", new Vector3(0, 0.1f, 0.25f));
        b.Joint("tail", "body", new Vector3(0, 0.05f, -0.6f));
        b.Joint("tail_tip", "tail", new Vector3(0, 0, -0.4f));
        // Only x differs between the sides. Shins need no x of their own, since they inherit it
        // from the leg they hang on.
        foreach (var (side, x) in (ReadOnlySpan<(string, float)>)[("l", 0.32f), ("r", -0.32f)])
        {
            b.Joint("front_leg_" + side, "body", new Vector3(x, -0.1f, 0.4f));
            b.Joint("front_shin_" + side, "front_leg_" + side, new Vector3(0, -0.35f, 0));
            b.Joint("back_leg_" + side, "body", new Vector3(x, -0.1f, -0.4f));
            b.Joint("back_shin_" + side, "back_leg_" + side, new Vector3(0, -0.35f, 0));
        }
        // The horns end 0.3 + 0.125 = 0.425 above the head joint, so 0.45 keeps this point just
        // over their tips.
        b.BindPoint("bp_head", "head", new Vector3(0, 0.45f, 0));
        b.BindPoint("bp_body", "body", new Vector3(0, 0.45f, 0));

        b.Box("body", Vector3.Zero, new Vector3(0.8f, 0.55f, 1.3f), hide);
        // The belly reaches down to -0.30 and the hide box to -0.275, so only a thin slab shows
        // underneath. A shallower belly box would vanish inside the body.
        b.Box("body", new Vector3(0, -0.25f, 0), new Vector3(0.6f, 0.1f, 1.0f), belly);
        b.Box("neck", new Vector3(0, 0.05f, 0.1f), new Vector3(0.35f, 0.35f, 0.35f), hide);
        b.Box("head", new Vector3(0, 0.05f, 0.15f), new Vector3(0.45f, 0.4f, 0.5f), hide);
        b.Box("head", new Vector3(0.15f, 0.3f, 0.05f), new Vector3(0.08f, 0.25f, 0.08f), horn);
        b.Box("head", new Vector3(-0.15f, 0.3f, 0.05f), new Vector3(0.08f, 0.25f, 0.08f), horn);
        b.Box("tail", new Vector3(0, 0, -0.2f), new Vector3(0.16f, 0.16f, 0.4f), hide);
        b.Box("tail_tip", new Vector3(0, 0, -0.15f), new Vector3(0.1f, 0.1f, 0.3f), belly);
        foreach (var side in (ReadOnlySpan<string>)["l", "r"])
        {
            foreach (var leg in (ReadOnlySpan<string>)["front", "back"])
            {
                b.Box(leg + "_leg_" + side, new Vector3(0, -0.17f, 0), new Vector3(0.2f, 0.36f, 0.2f), hide);
                b.Box(leg + "_shin_" + side, new Vector3(0, -0.17f, 0.03f), new Vector3(0.16f, 0.36f, 0.2f), belly);
            }
        }

        // The tail tip follows the same sine 0.8 radians late, about an eighth of the cycle, which
        // makes the tail bend like a whip instead of swinging as a stiff rod.
        b.Clip("idle", 2f, 16, (joint, t) =>
        {
            var wave = MathF.Sin(t * MathF.Tau);
            return joint switch
            {
                "neck" => SkeletonBuilder.Euler(4 * wave, 0, 0),
                "head" => SkeletonBuilder.Euler(0, 10 * wave, 0),
                "tail" => SkeletonBuilder.Euler(0, 15 * wave, 0),
                "tail_tip" => SkeletonBuilder.Euler(0, 20 * MathF.Sin(t * MathF.Tau - 0.8f), 0),
                _ => null,
            };
        }, t => 0.02f * MathF.Sin(t * MathF.Tau));
        // Legs move in diagonal pairs: front left with back right, then the other two half a cycle
        // later. Each shin must stay grouped with its own leg for the knee bend to fit the step.
        // The head nods twice per cycle, once for each pair, and still ends where it began.
        b.Clip("walk", 1.2f, 16, (joint, t) =>
        {
            var swing = MathF.Sin(t * MathF.Tau);
            return joint switch
            {
                "front_leg_l" or "back_leg_r" => SkeletonBuilder.Euler(-25 * swing, 0, 0),
                "front_leg_r" or "back_leg_l" => SkeletonBuilder.Euler(25 * swing, 0, 0),
                "front_shin_l" or "back_shin_r" => SkeletonBuilder.Euler(Math.Max(0, 30 * MathF.Sin(t * MathF.Tau + 1.2f)), 0, 0),
                "front_shin_r" or "back_shin_l" => SkeletonBuilder.Euler(Math.Max(0, 30 * MathF.Sin(t * MathF.Tau + 1.2f + MathF.PI)), 0, 0),
                "tail" => SkeletonBuilder.Euler(0, 20 * swing, 0),
                "head" => SkeletonBuilder.Euler(5 * MathF.Sin(2 * t * MathF.Tau), 0, 0),
                _ => null,
            };
        }, t => 0.03f * MathF.Abs(MathF.Sin(t * MathF.Tau)));
        // One value, lunge, drives every moving joint: it is -0.5 at t = 0.2, 0.5 at t = 0.5, and
        // stays at 1 from t = 0.6 on. The last pose therefore differs from the first, which is why
        // this clip is not looped.
        b.Clip("attack", 0.8f, 16, (joint, t) =>
        {
            // Rears back for the first 40 % of the clip, then lunges and holds.
            var lunge = t < 0.4f ? -t / 0.4f : Math.Min(1f, (t - 0.4f) / 0.2f);
            return joint switch
            {
                "neck" => SkeletonBuilder.Euler(-35 * lunge, 0, 0),
                "head" => SkeletonBuilder.Euler(-20 * lunge, 0, 0),
                "front_leg_l" or "front_leg_r" => SkeletonBuilder.Euler(-15 * lunge, 0, 0),
                "tail" => SkeletonBuilder.Euler(20 * lunge, 0, 0),
                _ => null,
            };
        }, loop: false);
        return b.Build();
    }

    /// <summary>A rigid prop: one box of <paramref name="size"/> standing on the origin, and a bind point on top.</summary>
    public static ModelData Prop(string name, Color32 color, Vector3 size, float height)
    {
        var model = new ModelData();
        var root = model.AddNode(new ModelNode(name));
        // Scaling by a different factor per axis leaves the faces of a cube axis-aligned, so its
        // normals, texture coordinates and indices can be reused unchanged.
        var cube = AssetGenerator.CubeMesh(0.5f);
        var colors = new Color32[cube.Positions.Length];
        var positions = new Vector3[cube.Positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            // Raising by half the height puts the base on the ground: the crate spans y 0 to 0.8.
            // With height 0 the box stays centred, so the bullet spans -0.08 to 0.08.
            positions[i] = cube.Positions[i] * size + new Vector3(0, height / 2, 0);
            // Simple shading is baked into the vertex colours: full on top, 0.8 on the sides, 0.6
            // below. The default crate's red of 170 becomes 136 on its sides and 102 underneath;
            // alpha is kept.
            var shade = cube.Normals![i].Y < 0 ? 0.6f : cube.Normals[i].Y > 0 ? 1f : 0.8f;
            colors[i] = new Color32((byte)(color.R * shade), (byte)(color.G * shade), (byte)(color.B * shade), color.A);
        }
        model.Meshes.Add(new ModelMesh(name, positions, cube.Indices) { Normals = cube.Normals, TexCoords = cube.TexCoords, Colors = colors });
        // Mesh 0 is the mesh added just above, the only one in this model. The box and the bind
        // point are siblings under the root.
        model.AddNode(new ModelNode(name + "_mesh") { Mesh = 0 }, root);
        model.AddNode(new ModelNode("bp_top") { Translation = new Vector3(0, height, 0) }, root);
        return model;
    }
}
