using Platform.Lua;

namespace Assets.Script.Fight.Object;

/// <summary>
/// The protocol constants shared with the battle scripts: the keys of object records and their key table,
/// the table-sync flags and element indexes, the read-back masks, the id-map kinds and the object flags.
/// </summary>
[ScriptFacing]
public static class ZObjectDefine
{
    // ----- Record keys (value layout in KeyIndicator) -----
    public const byte KeyPosition = 0;
    public const byte KeyLocalPosition = 1;
    public const byte KeyRotation = 2;
    public const byte KeyLocalRotation = 3;
    public const byte KeyEulerAngle = 4;
    public const byte KeyLocalEulerAngle = 5;
    public const byte KeyLocalScale = 6;
    public const byte KeyForward = 7;
    public const byte KeyLineRenderPosition1 = 10;
    public const byte KeyLineRenderPosition2 = 11;
    public const byte KeyActive = 20;
    public const byte KeyNavFloatParam = 30;
    public const byte KeyNavSpeed = 31;
    public const byte KeyNavIntParam = 32;
    public const byte KeyNavEnable = 33;
    public const byte KeyNavReset = 34;
    public const byte KeyNavMove = 35;
    public const byte KeyNavDestination = 36;
    public const byte KeyNavStopped = 37;
    public const byte KeyNavDisable = 38;
    public const byte KeyPlayAnimator = 40;
    public const byte KeySetAnimatorValue = 41;
    public const byte KeySetAnimatorSpeed = 42;
    public const byte KeyBindOffset = 43;
    public const byte KeySetSkinMeshValue = 44;
    public const byte KeyLookAt = 50;

    /// <summary>
    /// One entry per key byte: element type in the low four bits (<see cref="SyncBuffer.TypeByte"/> to
    /// <see cref="SyncBuffer.TypeDouble"/>), element count in the high four. A 0 entry has no size and
    /// ends the parsing of a record.
    /// </summary>
    [ScriptHidden]
    public static ReadOnlySpan<byte> KeyIndicator => _keyIndicator;

    private static readonly byte[] _keyIndicator = BuildKeyIndicator();

    private static byte[] BuildKeyIndicator()
    {
        var table = new byte[256];
        const byte vector3 = 0x36, vector4 = 0x46, oneByte = 0x12, oneFloat = 0x16;
        table[KeyPosition] = vector3;
        table[KeyLocalPosition] = vector3;
        table[KeyRotation] = vector4;
        table[KeyLocalRotation] = vector4;
        table[KeyEulerAngle] = vector3;
        table[KeyLocalEulerAngle] = vector3;
        table[KeyLocalScale] = vector3;
        table[KeyForward] = vector3;
        table[KeyLineRenderPosition1] = vector3;
        table[KeyLineRenderPosition2] = vector3;
        table[KeyActive] = oneByte;
        table[KeyNavFloatParam] = vector4;
        table[KeyNavSpeed] = oneFloat;
        table[KeyNavIntParam] = 0x34;
        table[KeyNavEnable] = oneByte;
        table[KeyNavReset] = oneByte;
        table[KeyNavMove] = vector3;
        table[KeyNavDestination] = vector3;
        table[KeyNavStopped] = oneByte;
        table[KeyNavDisable] = oneByte;
        table[KeyPlayAnimator] = 0x52;
        table[KeySetAnimatorValue] = 0x26;
        table[KeySetAnimatorSpeed] = oneFloat;
        table[KeyBindOffset] = 0x76;
        table[KeySetSkinMeshValue] = 0x26;
        table[KeyLookAt] = vector3;
        return table;
    }

    // ----- Table-sync flags (bits of element 1) -----
    public const int BitPosition = 0;
    public const int BitEulerAngle = 1;
    public const int BitLocalScale = 2;
    public const int BitForward = 3;
    public const int BitLinePosition = 4;
    public const int BitActive = 5;
    public const int BitNavSpeed = 6;
    public const int BitNavEnable = 7;
    public const int BitNavReset = 8;
    public const int BitNavMove = 9;
    public const int BitNavDestination = 10;
    public const int BitNavStopped = 11;
    public const int BitPlayAnimator = 12;
    public const int BitSetAnimatorValue = 13;
    public const int BitSetSkinMeshValue = 14;
    public const int BitLookAt = 15;
    public const int BitSetAnimatorSpeed = 16;
    public const int BitTweenPosition = 17;
    public const int BitNavPosition = 18;
    public const int BitNavParam = 19;
    public const int BitSyncPosToShader = 20;
    public const int BitChildLocalPosition = 21;
    public const int BitChildLocalEulerAngle = 22;
    public const int BitChildLocalScale = 23;

    // Agent parameter sub-flags of element 67.
    public const int BitNavAcceleration = 1;
    public const int BitNavAngularSpeed = 2;
    public const int BitNavRadius = 3;
    public const int BitNavStoppingDistance = 4;
    public const int BitNavPriority = 5;
    public const int BitNavAreaMask = 6;
    public const int BitNavOat = 7;

    // ----- Table-sync elements -----
    public const int FlagIndex = 1;
    public const int PositionIndex = 2;
    public const int EulerAngleIndex = 5;
    public const int LocalScaleIndex = 8;
    public const int ForwardIndex = 11;
    public const int LinePositionIndex = 14;
    public const int ActiveIndex = 20;
    public const int NavSpeedIndex = 21;
    public const int NavEnableIndex = 22;
    public const int NavMoveIndex = 23;
    public const int NavDestinationIndex = 26;
    public const int NavStoppedIndex = 29;
    public const int PlayAnimatorIndex = 30;
    public const int SetAnimatorValueIndex = 46;
    public const int SetSkinMeshValueIndex = 50;
    public const int LookAtIndex = 56;
    public const int SetAnimatorSpeedIndex = 59;
    public const int TweenPositionIndex = 60;
    public const int NavPositionIndex = 64;
    public const int NavParamIndex = 67;
    public const int SyncPosToShaderIndex = 75;
    public const int ChildLocalPositionIndex = 76;
    public const int ChildLocalEulerAngleIndex = 79;
    public const int ChildLocalScaleIndex = 82;

    /// <summary>Elements 1 to this one must lie in the array part of an object's table.</summary>
    public const int LastSyncIndex = 84;

    // ----- Read-back masks of full frame-data replies -----
    public const byte MaskPosition = 0x01;
    public const byte MaskLocalPosition = 0x02;
    public const byte MaskRotation = 0x04;
    public const byte MaskLocalRotation = 0x08;
    public const byte MaskEulerAngle = 0x10;
    public const byte MaskLocalEulerAngle = 0x20;
    public const byte MaskLocalScale = 0x40;
    public const byte MaskForward = 0x80;

    // Declared for the scripts; the shell reads none of them.
    public const int AnimationMaskLoop = 1;
    public const int AnimationMaskFlashTime = 2;
    public const int AnimationMaskAlpha = 4;

    // ----- Id maps -----
    public const int IdMapMaxCount = 6;
    public const int IdMapMaxId = 254;
    public const byte InvalidByteId = 255;
    public const byte IdMapAnimatorName = 0;
    public const byte IdMapAnimatorParameter = 1;
    public const byte IdMapBindData = 2;
    public const byte IdMapNormal = 3;
    public const byte IdMapSkinMeshValue = 4;
    public const byte IdMapDrawMesh = 5;

    // ----- Object init flags -----
    public const byte ObjectAnimatorInit = 1;
    public const byte ObjectParticleInit = 2;

    /// <summary>True when every bit of <paramref name="mask"/> is set in <paramref name="value"/>.</summary>
    public static bool IsMask(int value, int mask) => (value & mask) == mask;

    public static int SetMask(int value, int mask) => value | mask;

    /// <summary>Bit number <paramref name="bit"/> of <paramref name="value"/>.</summary>
    public static bool IsBitMask(int value, int bit) => ((value >> bit) & 1) != 0;
}
