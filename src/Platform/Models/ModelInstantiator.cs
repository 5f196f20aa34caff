using Platform.Animation;
using Platform.Assets;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Models;

/// <summary>
/// Makes a model's node tree as scene objects: one object per node with the node's name and local
/// transform (so bones and bind points are found by name), a <see cref="SkinnedMeshRenderer"/> with its
/// skin's joints on each skinned mesh node, a mesh filter and renderer on each rigid one, and an
/// <see cref="Animator"/> on the root of a model with clips.
/// </summary>
internal static class ModelInstantiator
{
    public static SceneObject Instantiate(ModelAsset model, Transform? parent)
    {
        MainThread.Assert("Instantiating a model");
        var root = new SceneObject(model.Name);
        // Built inactive, so components are created with the whole tree in place.
        root.SetActive(false);
        if (parent != null)
            root.Transform.SetParent(parent, keepWorldPosition: false);
        BuildInto(model, root);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Makes the model's nodes below <paramref name="root"/>, and an animator on it when the model has
    /// clips and it has no animator yet (the object an object template names the model on).
    /// </summary>
    public static void BuildInto(ModelAsset model, SceneObject root)
    {
        MainThread.Assert("Instantiating a model");
        var data = model.Data;
        var objects = new SceneObject[data.Nodes.Count];
        for (var i = 0; i < data.Nodes.Count; i++)
            MakeNode(data, i, objects, root);
        for (var i = 0; i < data.Nodes.Count; i++)
        {
            var node = data.Nodes[i];
            if (node.Mesh < 0)
                continue;
            var material = model.GetMaterial(node.Mesh);
            if (node.Skin < 0)
            {
                objects[i].AddComponent<MeshFilter>().SharedMesh = model.GetMesh(node.Mesh);
                objects[i].AddComponent<MeshRenderer>().SharedMaterial = material;
                continue;
            }
            var skin = data.Skins[node.Skin];
            var bones = new Transform?[skin.Joints.Length];
            for (var j = 0; j < bones.Length; j++)
                bones[j] = objects[skin.Joints[j]].Transform;
            var renderer = new SkinnedMeshRenderer
            {
                SharedMesh = model.GetMesh(node.Mesh),
                Bones = bones,
                RootBone = TopJoint(data, skin, objects),
                SharedMaterial = material,
            };
            objects[i].AddComponent(renderer);
        }
        if (data.Clips.Count > 0 && root.GetComponent<Animator>() == null)
            root.AddComponent<Animator>();
    }

    private static SceneObject MakeNode(Platform.Models.ModelData data, int index, SceneObject?[] objects, SceneObject root)
    {
        if (objects[index] is { } made)
            return made;
        var node = data.Nodes[index];
        var parent = node.Parent >= 0 ? MakeNode(data, node.Parent, objects, root) : root;
        var sceneObject = new SceneObject(node.Name);
        sceneObject.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        sceneObject.Transform.LocalPosition = node.Translation;
        sceneObject.Transform.LocalRotation = node.Rotation;
        sceneObject.Transform.LocalScale = node.Scale;
        objects[index] = sceneObject;
        return sceneObject;
    }

    /// <summary>The joint of the skin that no other joint of it sits above.</summary>
    private static Transform TopJoint(Platform.Models.ModelData data, ModelSkin skin, SceneObject?[] objects)
    {
        var joints = new HashSet<int>(skin.Joints);
        foreach (var joint in skin.Joints)
        {
            var above = false;
            for (var p = data.Nodes[joint].Parent; p >= 0 && !above; p = data.Nodes[p].Parent)
                above = joints.Contains(p);
            if (!above)
                return objects[joint]!.Transform;
        }
        return objects[skin.Joints[0]]!.Transform;
    }
}
