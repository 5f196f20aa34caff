using Platform.Animation;

namespace Platform.Models;

/// <summary>
/// Everything a model file holds that the engine uses: the node hierarchy (with bones and bind points by
/// name), meshes, skins and animation clips. <see cref="GlbWriter"/> writes it as binary glTF and
/// <see cref="GlbReader"/> reads it back.
/// </summary>
public sealed class ModelData
{
    public List<ModelNode> Nodes { get; } = new();

    public List<ModelMesh> Meshes { get; } = new();

    public List<ModelSkin> Skins { get; } = new();

    public List<AnimationClip> Clips { get; } = new();

    /// <summary>The first node of this name, or -1.</summary>
    public int FindNode(string name)
    {
        for (var i = 0; i < Nodes.Count; i++)
        {
            if (Nodes[i].Name == name)
                return i;
        }
        return -1;
    }

    public AnimationClip? FindClip(string name)
    {
        foreach (var clip in Clips)
        {
            if (clip.Name == name)
                return clip;
        }
        return null;
    }

    /// <summary>Adds a node under <paramref name="parent"/> (-1: a root) and returns its index.</summary>
    public int AddNode(ModelNode node, int parent = -1)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (parent < -1 || parent >= Nodes.Count)
            throw new ArgumentOutOfRangeException(nameof(parent));
        node.Parent = parent;
        Nodes.Add(node);
        return Nodes.Count - 1;
    }

    /// <summary>Null when indexes between nodes, meshes and skins are consistent; otherwise the reason.</summary>
    public string? Validate()
    {
        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (node.Parent < -1 || node.Parent >= Nodes.Count || node.Parent == i)
                return "node \"" + node.Name + "\" has parent " + node.Parent;
            if (node.Mesh < -1 || node.Mesh >= Meshes.Count)
                return "node \"" + node.Name + "\" names mesh " + node.Mesh;
            if (node.Skin < -1 || node.Skin >= Skins.Count || (node.Skin >= 0 && node.Mesh < 0))
                return "node \"" + node.Name + "\" names skin " + node.Skin;
            // A chain of parents longer than the node count is a cycle.
            var steps = 0;
            for (var p = node.Parent; p >= 0; p = Nodes[p].Parent)
            {
                if (++steps > Nodes.Count)
                    return "node \"" + node.Name + "\" is its own ancestor";
            }
        }
        foreach (var mesh in Meshes)
        {
            if (mesh.Validate() is { } problem)
                return problem;
        }
        foreach (var skin in Skins)
        {
            if (skin.Joints.Length == 0 || skin.Joints.Length > ModelSkin.MaxJoints)
                return "skin \"" + skin.Name + "\" has " + skin.Joints.Length + " joints; 1.." + ModelSkin.MaxJoints + " are allowed";
            if (skin.InverseBindMatrices.Length != skin.Joints.Length)
                return "skin \"" + skin.Name + "\" has " + skin.InverseBindMatrices.Length + " inverse bind matrices for " + skin.Joints.Length + " joints";
            foreach (var joint in skin.Joints)
            {
                if (joint < 0 || joint >= Nodes.Count)
                    return "skin \"" + skin.Name + "\" names joint node " + joint;
            }
        }
        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (node.Skin < 0 || Meshes[node.Mesh].Joints is not { } joints)
                continue;
            var jointCount = Skins[node.Skin].Joints.Length;
            foreach (var joint in joints)
            {
                if (joint >= jointCount)
                    return "mesh \"" + Meshes[node.Mesh].Name + "\" uses joint " + joint + " of a skin with " + jointCount;
            }
        }
        return null;
    }
}
