using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Tests;

/// <summary>Every struct that crosses into native code keeps the size the native side expects.</summary>
public sealed class InteropLayoutTests
{
    public static TheoryData<Type, int> NativeStructs => new()
    {
        // Ours, passed as the graphics library's colour.
        { typeof(Color32), 4 },
        // The graphics library's own, as the stand-in passes them (64-bit layout).
        { typeof(Color), 4 },
        { typeof(Vector2), 8 },
        { typeof(Vector3), 12 },
        { typeof(Rectangle), 16 },
        { typeof(Image), 24 },
        { typeof(Texture2D), 20 },
        { typeof(Matrix4x4), 64 },
    };

    [Theory]
    [MemberData(nameof(NativeStructs))]
    public void StructIsBlittableWithTheNativeSize(Type type, int size)
    {
        Assert.True(type.IsValueType, type.Name + " must be a struct");
        var containsReferences = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(type).Invoke(null, null)!;
        Assert.False(containsReferences, type.Name + " must not hold managed references");
        Assert.Equal(size, Marshal.SizeOf(type));
        Assert.Equal(size, (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!);
    }

    [Fact]
    public void Color32MatchesTheLibraryColourByteForByte()
    {
        var ours = new Color32(1, 2, 3, 4);
        var theirs = Unsafe.BitCast<Color32, Color>(ours);
        Assert.Equal((1, 2, 3, 4), (theirs.R, theirs.G, theirs.B, theirs.A));
    }
}
