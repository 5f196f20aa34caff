using System.Runtime.CompilerServices;
using Assets.Script.Fight.Manager;
using Assets.Script.Utils;
using Platform.Navigation;
using D = Assets.Script.Fight.Object.ZObjectDefine;

namespace Assets.Script.Fight.Object;

// Frame data: one pair of the record under the sync buffer's cursor applied, and the object's replies.
public sealed partial class ZObject
{
    // While a batch is applied, key 0 notes the character position here instead of setting the global
    // shader value once per object; the batch hands the last one noted to the scene effects at its end.
    private static bool _applyingBatch;
    private static bool _characterPosNoted;
    private static float _notedCharacterX;
    private static float _notedCharacterZ;

    /// <summary>Starts a batch: character positions fed by key 0 are noted until <see cref="EndFrameDataBatch"/>.</summary>
    internal static void BeginFrameDataBatch()
    {
        _applyingBatch = true;
        _characterPosNoted = false;
    }

    /// <summary>Ends a batch: the last character position noted reaches the scene effects.</summary>
    internal static void EndFrameDataBatch()
    {
        _applyingBatch = false;
        if (!_characterPosNoted)
            return;
        _characterPosNoted = false;
        SceneEffectMgr.Instance.SetCharacterPos(_notedCharacterX, _notedCharacterZ);
    }

    private static void FeedCharacterPos(float x, float z)
    {
        if (!_applyingBatch)
        {
            SceneEffectMgr.Instance.SetCharacterPos(x, z);
            return;
        }
        _notedCharacterX = x;
        _notedCharacterZ = z;
        _characterPosNoted = true;
    }

    /// <summary>Applies pair <paramref name="index"/> of the record under the buffer's cursor; unknown keys (43 included) do nothing.</summary>
    public void SetFrameData(int index)
    {
        var key = SyncBuffer.Key(index);
        switch (key)
        {
            case D.KeyPosition:
                // Key 0 always feeds the scene effects' character position, whatever the object's own setting.
                _syncPosition = SyncBuffer.GetVector3(index);
                if (_syncPosition != Tr.Position)
                {
                    Tr.Position = _syncPosition;
                    FeedCharacterPos(_syncPosition.X, _syncPosition.Z);
                }
                break;
            case D.KeyLocalPosition:
                Tr.LocalPosition = SyncBuffer.GetVector3(index);
                break;
            case D.KeyEulerAngle:
                _syncAngle = SyncBuffer.GetVector3(index);
                Tr.EulerAngles = _syncAngle;
                break;
            case D.KeyLocalEulerAngle:
                Tr.LocalEulerAngles = SyncBuffer.GetVector3(index);
                break;
            case D.KeyLocalScale:
                Tr.LocalScale = SyncBuffer.GetVector3(index);
                break;
            default:
                SetServiceFrameData(key, index);
                break;
        }
    }

    // The keys that turn a quaternion or a direction into angles and those that reach services other than
    // the transform, kept out of the method of the plain transform keys so that a batch of moves runs
    // through a small one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SetServiceFrameData(byte key, int index)
    {
        switch (key)
        {
            case D.KeyRotation:
                Tr.Rotation = SyncBuffer.GetQuaternion(index);
                _syncAngle = Tr.EulerAngles;
                break;
            case D.KeyLocalRotation:
                Tr.LocalRotation = SyncBuffer.GetQuaternion(index);
                break;
            case D.KeyForward:
                SetForward(SyncBuffer.GetVector3(index));
                _syncAngle = Tr.EulerAngles;
                break;
            case D.KeyLineRenderPosition1:
                SetLinePoint(0, SyncBuffer.GetVector3(index));
                break;
            case D.KeyLineRenderPosition2:
                SetLinePoint(1, SyncBuffer.GetVector3(index));
                break;
            case D.KeyActive:
                Object.SetActive(SyncBuffer.GetByte(index) != 0);
                break;
            case D.KeyNavFloatParam when Agent != null && SyncBuffer.GetFloatCount(index):
                var values = SyncBuffer.CacheFloat;
                if (IsAgentValue(values[0]))
                    Agent.Acceleration = values[0];
                if (IsAgentValue(values[1]))
                    Agent.AngularSpeed = values[1];
                if (IsAgentValue(values[2]))
                    Agent.Radius = values[2];
                if (IsAgentValue(values[3]))
                    Agent.StoppingDistance = values[3];
                break;
            case D.KeyNavSpeed when Agent != null:
                var speed = SyncBuffer.GetFloat(index);
                if (IsAgentValue(speed))
                    Agent.Speed = speed;
                break;
            case D.KeyNavIntParam when Agent != null && SyncBuffer.GetIntCount(index):
                Agent.AvoidancePriority = SyncBuffer.CacheInt[0];
                Agent.AreaMask = SyncBuffer.CacheInt[1];
                Agent.ObstacleAvoidanceType = (ObstacleAvoidanceType)SyncBuffer.CacheInt[2];
                break;
            case D.KeyNavEnable when Agent != null:
                Agent.Enabled = true;
                break;
            case D.KeyNavDisable when Agent != null:
                Agent.Enabled = false;
                break;
            case D.KeyNavReset when IsMovingAgent:
                Agent!.ResetPath();
                break;
            case D.KeyNavMove when IsMovingAgent:
                Agent!.Move(SyncBuffer.GetVector3(index));
                break;
            case D.KeyNavDestination when IsMovingAgent:
                Agent!.SetDestination(SyncBuffer.GetVector3(index));
                break;
            case D.KeyNavStopped when IsMovingAgent:
                Agent!.IsStopped = SyncBuffer.GetByte(index) != 0;
                break;
            case D.KeyPlayAnimator when SyncBuffer.GetByteCount(index):
                var bytes = SyncBuffer.CacheInt;
                PlayAnimation(bytes[0], bytes[1], bytes[2], bytes[3], bytes[4]);
                break;
            case D.KeySetAnimatorValue when SyncBuffer.GetFloatCount(index):
                SetAnimationParameter(LuaAccess.TruncateToInt(SyncBuffer.CacheFloat[0]), SyncBuffer.CacheFloat[1]);
                break;
            case D.KeySetAnimatorSpeed:
                SetAnimationSpeed(SyncBuffer.GetFloat(index));
                break;
            case D.KeySetSkinMeshValue when SyncBuffer.GetFloatCount(index):
                SetSkinMeshValue(LuaAccess.TruncateToInt(SyncBuffer.CacheFloat[0]), SyncBuffer.CacheFloat[1]);
                break;
            case D.KeyLookAt:
                LookAt(SyncBuffer.GetVector3(index));
                break;
        }
    }

    /// <summary>Appends this object's full record with the pairs <paramref name="mask"/> selects (keys 0 to 7 in order); returns the cursor.</summary>
    public int GetFrameData(int mask)
    {
        SyncBuffer.WriteInt(_id, 4);
        var countAt = SyncBuffer.Pos();
        SyncBuffer.WriteInt(0, 1);
        var count = 0;
        for (var key = 0; key < 8; key++)
        {
            if ((mask & (1 << key)) == 0)
                continue;
            count++;
            switch ((byte)key)
            {
                case D.KeyPosition:
                    SyncBuffer.PutVector3(D.KeyPosition, Tr.Position);
                    break;
                case D.KeyLocalPosition:
                    SyncBuffer.PutVector3(D.KeyLocalPosition, Tr.LocalPosition);
                    break;
                case D.KeyRotation:
                    SyncBuffer.PutQuaternion(D.KeyRotation, Tr.Rotation);
                    break;
                case D.KeyLocalRotation:
                    SyncBuffer.PutQuaternion(D.KeyLocalRotation, Tr.LocalRotation);
                    break;
                case D.KeyEulerAngle:
                    SyncBuffer.PutVector3(D.KeyEulerAngle, Tr.EulerAngles);
                    break;
                case D.KeyLocalEulerAngle:
                    SyncBuffer.PutVector3(D.KeyLocalEulerAngle, Tr.LocalEulerAngles);
                    break;
                case D.KeyLocalScale:
                    SyncBuffer.PutVector3(D.KeyLocalScale, Tr.LocalScale);
                    break;
                default:
                    SyncBuffer.PutVector3(D.KeyForward, Tr.Forward);
                    break;
            }
        }
        SyncBuffer.WriteCount(countAt, count, 1);
        return SyncBuffer.Pos();
    }

    /// <summary>
    /// Appends a changed-only entry (request position, id, count, pairs) with the world position (mask
    /// 0x01) and euler angles (0x10) that moved since they were last exchanged; 1 when appended, else 0
    /// with the cursor where it was.
    /// </summary>
    public int GetFrameData2(int index, int mask)
    {
        var start = SyncBuffer.Pos();
        SyncBuffer.WriteInt(index, 2);
        SyncBuffer.WriteInt(_id, 4);
        var countAt = SyncBuffer.Pos();
        SyncBuffer.WriteInt(0, 1);
        var count = 0;
        if ((mask & D.MaskPosition) != 0 && Tr.Position != _syncPosition)
        {
            _syncPosition = Tr.Position;
            SyncBuffer.PutVector3(D.KeyPosition, _syncPosition);
            count++;
        }
        if ((mask & D.MaskEulerAngle) != 0 && Tr.EulerAngles != _syncAngle)
        {
            _syncAngle = Tr.EulerAngles;
            SyncBuffer.PutVector3(D.KeyEulerAngle, _syncAngle);
            count++;
        }
        if (count == 0)
        {
            SyncBuffer.SetPos(start);
            return 0;
        }
        SyncBuffer.WriteCount(countAt, count, 1);
        return 1;
    }
}
