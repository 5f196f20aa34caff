using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Model meshes uploaded by raylib's own glTF loader. raylib reads models only from a path, so for the
/// length of one load its file-data callback serves the model's bytes from memory under a fixed name;
/// no file is read from disk.
/// </summary>
public sealed partial class RaylibBackend
{
    private const string ServedModelName = "model-from-memory.glb";

    // The bytes the file-data callback hands out while a model loads; null otherwise. Main thread only.
    private static byte[]? _servedModel;

    /// <summary>
    /// Uploads every mesh of binary glTF <paramref name="glb"/> through raylib's loader, in raylib's order
    /// (nodes with meshes in file order, one mesh per triangle primitive). Empty when raylib could not
    /// read the file.
    /// </summary>
    internal unsafe MeshHandle[] UploadModelMeshes(ReadOnlyMemory<byte> glb, out Raylib_cs.Mesh[] uploaded)
    {
        uploaded = [];
        if (!_open || glb.IsEmpty)
            return [];
        Model model;
        _servedModel = glb.ToArray();
        Raylib.SetLoadFileDataCallback(&ServeModelFile);
        try
        {
            using var name = new Lua.Utf8Buffer(ServedModelName);
            model = Raylib.LoadModel((sbyte*)name.Pointer);
        }
        finally
        {
            Raylib.SetLoadFileDataCallback(null);
            _servedModel = null;
        }
        var handles = new MeshHandle[model.MeshCount];
        uploaded = new Raylib_cs.Mesh[model.MeshCount];
        for (var i = 0; i < model.MeshCount; i++)
        {
            var mesh = model.Meshes[i];
            uploaded[i] = mesh;
            if (mesh.VaoId == 0)
            {
                Raylib.UnloadMesh(mesh);
                continue;
            }
            handles[i] = new MeshHandle(++_nextMesh);
            _meshes[handles[i].Value] = mesh;
        }
        // The meshes now belong to this backend; the model's other arrays are freed here.
        for (var i = 0; i < model.MaterialCount; i++)
            Raylib.UnloadMaterial(model.Materials[i]);
        Raylib.MemFree(model.Meshes);
        Raylib.MemFree(model.Materials);
        Raylib.MemFree(model.MeshMaterial);
        Raylib.MemFree(model.Bones);
        Raylib.MemFree(model.BindPose);
        return handles;
    }

    /// <summary>True when an uploaded mesh holds exactly <paramref name="positions"/>, so raylib read it as the engine did.</summary>
    internal static unsafe bool HoldsPositions(in Raylib_cs.Mesh mesh, ReadOnlySpan<Vector3> positions, int triangleCount) =>
        mesh.VertexCount == positions.Length && mesh.TriangleCount == triangleCount && mesh.Vertices != null
        && new ReadOnlySpan<Vector3>(mesh.Vertices, mesh.VertexCount).SequenceEqual(positions);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe byte* ServeModelFile(sbyte* fileName, int* dataSize)
    {
        try
        {
            *dataSize = 0;
            var served = _servedModel;
            if (served == null || Marshal.PtrToStringUTF8((nint)fileName) != ServedModelName)
                return null;
            // raylib frees what the callback returns with its own allocator.
            var bytes = (byte*)Raylib.MemAlloc((uint)served.Length);
            if (bytes == null)
                return null;
            served.AsSpan().CopyTo(new Span<byte>(bytes, served.Length));
            *dataSize = served.Length;
            return bytes;
        }
        catch
        {
            return null;
        }
    }
}
