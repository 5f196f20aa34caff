using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Per-instance inputs on a mesh's vertex array. An instanced draw points the inputs of its variant at its
/// instance buffer with a divisor of 1 and leaves them so: the next instanced draw of the mesh with the
/// same variant and buffer changes nothing, with another buffer only re-points the inputs, and only a
/// single draw of the mesh (which reads the inputs as constant values) or raylib's own drawing switches
/// them off again. Meshes and buffers are named by their handles, which are never reused.
/// </summary>
public sealed partial class RaylibBackend
{
    private readonly Dictionary<int, InstanceBinding> _instanceBindings = new();

    /// <summary>Points the variant's per-instance inputs at <paramref name="bufferId"/> (0: no buffer) on the bound vertex array of <paramref name="mesh"/>.</summary>
    private void BindInstanceInputs(MeshHandle mesh, ShaderVariant variant, int buffer, uint bufferId)
    {
        ref var binding = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_instanceBindings, mesh.Value, out _);
        var inputs = variant.Layout.Inputs;
        if (binding.Variant == variant && binding.Buffer == buffer)
            return;
        var wanted = 0u;
        if (buffer != 0)
            Rlgl.EnableVertexBuffer(bufferId);
        var strideBytes = variant.Layout.Stride * sizeof(float);
        var offset = 0;
        for (var k = 0; k < inputs.Count; k++)
        {
            var location = variant.InstanceLocations[k];
            var floats = inputs[k].FloatCount;
            if (location >= 0)
            {
                var columns = floats == 16 ? 4 : 1;
                for (var c = 0; c < columns; c++)
                {
                    var index = (uint)(location + c);
                    Rlgl.SetVertexAttribute(index, columns == 4 ? 4 : floats, RlglNative.Float, false, strideBytes, (offset + c * 4) * sizeof(float));
                    wanted |= 1u << (int)index;
                    if ((binding.Enabled & (1u << (int)index)) != 0)
                        continue;
                    Rlgl.EnableVertexAttribute(index);
                    Rlgl.SetVertexAttributeDivisor(index, 1);
                }
            }
            offset += floats;
        }
        if (buffer != 0)
            Rlgl.DisableVertexBuffer();
        SwitchOff(binding.Enabled & ~wanted);
        binding = new InstanceBinding(wanted, buffer, variant);
    }

    /// <summary>Switches the per-instance inputs of <paramref name="mesh"/> off on its bound vertex array, for a single draw.</summary>
    private void UnbindInstanceInputs(MeshHandle mesh)
    {
        if (_instanceBindings.Count == 0 || !_instanceBindings.Remove(mesh.Value, out var binding))
            return;
        SwitchOff(binding.Enabled);
    }

    /// <summary>Before drawing a mesh any other way: its vertex array without per-instance inputs.</summary>
    private void ForgetInstanceInputs(MeshHandle mesh, uint vertexArray)
    {
        if (!_instanceBindings.ContainsKey(mesh.Value))
            return;
        if (Rlgl.EnableVertexArray(vertexArray))
        {
            UnbindInstanceInputs(mesh);
            Rlgl.DisableVertexArray();
        }
        _instanceBindings.Remove(mesh.Value);
    }

    private static void SwitchOff(uint locations)
    {
        for (var index = 0; locations != 0; index++, locations >>= 1)
        {
            if ((locations & 1) == 0)
                continue;
            Rlgl.DisableVertexAttribute((uint)index);
            Rlgl.SetVertexAttributeDivisor((uint)index, 0);
        }
    }

    /// <summary>The per-instance inputs left on a mesh's vertex array: the locations switched on (a bit each), the buffer handle and the variant they follow.</summary>
    private readonly record struct InstanceBinding(uint Enabled, int Buffer, ShaderVariant? Variant);
}
