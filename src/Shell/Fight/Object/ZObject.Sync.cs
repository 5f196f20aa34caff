using System.Numerics;
using Assets.Script.Fight.Manager;
using Assets.Script.Utils;
using Platform.Navigation;
using D = Assets.Script.Fight.Object.ZObjectDefine;

namespace Assets.Script.Fight.Object;

// Table sync: flagged elements of the script's table applied to the object, agent movement written back.
public sealed partial class ZObject
{
    /// <summary>Applies the flagged elements of the object's table and clears the flag word (a frame without changes costs one read).</summary>
    public void SyncFromLua()
    {
        if (LuaData is not { IsAlive: true } table)
            return;
        if (!ReferenceEquals(LuaAccess.Table, table))
            LuaAccess.SetTable(table);
        var flags = LuaAccess.GetInt(D.FlagIndex);
        if (flags == 0)
            return;
        LuaAccess.SetInt(D.FlagIndex, 0);

        if (D.IsBitMask(flags, D.BitPosition))
        {
            _syncPosition = LuaAccess.GetVector3(D.PositionIndex);
            if (_syncPosition != Tr.Position)
            {
                Tr.Position = _syncPosition;
                if (_isSyncPosToShader)
                    SceneEffectMgr.Instance.SetCharacterPos(_syncPosition.X, _syncPosition.Z);
            }
        }
        if (D.IsBitMask(flags, D.BitSyncPosToShader))
        {
            _isSyncPosToShader = LuaAccess.GetBoolean(D.SyncPosToShaderIndex);
            if (_isSyncPosToShader)
                SceneEffectMgr.Instance.SetCharacterPos(Tr.Position.X, Tr.Position.Z);
        }
        if (D.IsBitMask(flags, D.BitEulerAngle))
            Tr.EulerAngles = LuaAccess.GetVector3(D.EulerAngleIndex);
        if (D.IsBitMask(flags, D.BitLocalScale))
            Tr.LocalScale = LuaAccess.GetVector3(D.LocalScaleIndex);
        if (D.IsBitMask(flags, D.BitForward))
            SetForward(LuaAccess.GetVector3(D.ForwardIndex));
        if (D.IsBitMask(flags, D.BitLinePosition))
        {
            SetLinePoint(0, LuaAccess.GetVector3(D.LinePositionIndex));
            SetLinePoint(1, LuaAccess.GetVector3(D.LinePositionIndex + 3));
        }
        if (ChildTr != null)
        {
            if (D.IsBitMask(flags, D.BitChildLocalPosition))
            {
                _syncChildPosition = LuaAccess.GetVector3(D.ChildLocalPositionIndex);
                if (_syncChildPosition != ChildTr.LocalPosition)
                    ChildTr.LocalPosition = _syncChildPosition;
            }
            if (D.IsBitMask(flags, D.BitChildLocalEulerAngle))
                ChildTr.LocalEulerAngles = LuaAccess.GetVector3(D.ChildLocalEulerAngleIndex);
            if (D.IsBitMask(flags, D.BitChildLocalScale))
                ChildTr.LocalScale = LuaAccess.GetVector3(D.ChildLocalScaleIndex);
        }
        if (D.IsBitMask(flags, D.BitActive))
            Object.SetActive(LuaAccess.GetBoolean(D.ActiveIndex));
        if (D.IsBitMask(flags, D.BitLookAt))
            LookAt(LuaAccess.GetVector3(D.LookAtIndex));
        if (D.IsBitMask(flags, D.BitPlayAnimator))
            PlayFromTable();
        if (D.IsBitMask(flags, D.BitSetAnimatorSpeed))
            SetAnimationSpeed(LuaAccess.GetFloat(D.SetAnimatorSpeedIndex));
        if (D.IsBitMask(flags, D.BitSetAnimatorValue))
            PairsFromTable(D.SetAnimatorValueIndex, 2, skin: false);
        if (D.IsBitMask(flags, D.BitSetSkinMeshValue))
            PairsFromTable(D.SetSkinMeshValueIndex, 3, skin: true);
        if (Agent != null)
            AgentFromTable(Agent, flags);
    }

    /// <summary><see cref="SyncFromLua"/>, then the table is untied from the object.</summary>
    public void SyncFromLuaOnce()
    {
        SyncFromLua();
        UntieTable();
    }

    /// <summary>
    /// For an object with an agent and a table: the current world position and euler angles into elements
    /// 2 to 7, unless the script has a change pending (element 1 not 0 or less), which is not overwritten.
    /// </summary>
    public void SyncToLua()
    {
        if (Agent == null || LuaData is not { IsAlive: true } table)
            return;
        if (!ReferenceEquals(LuaAccess.Table, table))
            LuaAccess.SetTable(table);
        if (LuaAccess.GetInt(D.FlagIndex) > 0)
            return;
        LuaAccess.SetVector3(D.PositionIndex, Tr.Position);
        LuaAccess.SetVector3(D.EulerAngleIndex, Tr.EulerAngles);
    }

    /// <summary>
    /// Speeds, rates and distances an agent takes: finite and 0 or more. A script's other number leaves the
    /// agent's setting as it was instead of failing the whole batch or frame pass.
    /// </summary>
    private static bool IsAgentValue(float value) => float.IsFinite(value) && value >= 0;

    /// <summary>An agent that is enabled, active in the hierarchy and on the navigation mesh: only it takes paths and moves.</summary>
    private bool IsMovingAgent => Agent is { IsLive: true, IsOnNavMesh: true };

    private void PlayFromTable()
    {
        for (var k = 0; k < 4; k++)
        {
            var at = D.PlayAnimatorIndex + 4 * k;
            var animation = LuaAccess.GetInt(at);
            if (animation < 0)
                continue;
            PlayAnimation(animation, LuaAccess.GetInt(at + 1), k < 3 ? k : -1, LuaAccess.GetInt(at + 2), LuaAccess.GetFloat(at + 3));
            LuaAccess.SetInt(at, -1);
        }
    }

    private void PairsFromTable(int first, int pairs, bool skin)
    {
        for (var k = 0; k < pairs; k++)
        {
            var at = first + 2 * k;
            var key = LuaAccess.GetInt(at);
            if (key < 0)
                return;
            if (skin)
                SetSkinMeshValue(key, LuaAccess.GetFloat(at + 1));
            else
                SetAnimationParameter(key, LuaAccess.GetFloat(at + 1));
            LuaAccess.SetInt(at, -1);
        }
    }

    private void AgentFromTable(NavMeshAgent agent, int flags)
    {
        if (D.IsBitMask(flags, D.BitNavSpeed) && IsAgentValue(LuaAccess.GetFloat(D.NavSpeedIndex)))
            agent.Speed = LuaAccess.GetFloat(D.NavSpeedIndex);
        if (D.IsBitMask(flags, D.BitNavPosition))
        {
            agent.Enabled = false;
            Tr.Position = LuaAccess.GetVector3(D.NavPositionIndex);
            agent.Enabled = true;
        }
        if (D.IsBitMask(flags, D.BitNavParam))
        {
            var sub = LuaAccess.GetInt(D.NavParamIndex);
            if (D.IsBitMask(sub, D.BitNavAcceleration) && IsAgentValue(LuaAccess.GetFloat(D.NavParamIndex + 1)))
                agent.Acceleration = LuaAccess.GetFloat(D.NavParamIndex + 1);
            if (D.IsBitMask(sub, D.BitNavAngularSpeed) && IsAgentValue(LuaAccess.GetFloat(D.NavParamIndex + 2)))
                agent.AngularSpeed = LuaAccess.GetFloat(D.NavParamIndex + 2);
            if (D.IsBitMask(sub, D.BitNavRadius) && IsAgentValue(LuaAccess.GetFloat(D.NavParamIndex + 3)))
                agent.Radius = LuaAccess.GetFloat(D.NavParamIndex + 3);
            if (D.IsBitMask(sub, D.BitNavStoppingDistance) && IsAgentValue(LuaAccess.GetFloat(D.NavParamIndex + 4)))
                agent.StoppingDistance = LuaAccess.GetFloat(D.NavParamIndex + 4);
            if (D.IsBitMask(sub, D.BitNavPriority))
                agent.AvoidancePriority = LuaAccess.GetInt(D.NavParamIndex + 5);
            if (D.IsBitMask(sub, D.BitNavAreaMask))
                agent.AreaMask = LuaAccess.GetInt(D.NavParamIndex + 6);
            if (D.IsBitMask(sub, D.BitNavOat))
                agent.ObstacleAvoidanceType = (ObstacleAvoidanceType)LuaAccess.GetInt(D.NavParamIndex + 7);
        }
        if (D.IsBitMask(flags, D.BitNavEnable))
            agent.Enabled = LuaAccess.GetBoolean(D.NavEnableIndex);
        if (!IsMovingAgent)
            return;
        if (D.IsBitMask(flags, D.BitNavReset))
            agent.ResetPath();
        if (D.IsBitMask(flags, D.BitNavMove))
            agent.Move(LuaAccess.GetVector3(D.NavMoveIndex));
        if (D.IsBitMask(flags, D.BitNavDestination))
            agent.SetDestination(LuaAccess.GetVector3(D.NavDestinationIndex));
        if (D.IsBitMask(flags, D.BitNavStopped))
            agent.IsStopped = LuaAccess.GetBoolean(D.NavStoppedIndex);
    }

    /// <summary>Turns the object so that its forward axis points along <paramref name="forward"/> (up stays up).</summary>
    private void SetForward(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f)
            return;
        Tr.Rotation = LookRotation(Vector3.Normalize(forward));
    }

    private void LookAt(Vector3 point) => SetForward(point - Tr.Position);

    /// <summary>The rotation that takes the forward axis (+Z) to <paramref name="forward"/> with +Y kept as up where it can be.</summary>
    internal static Quaternion LookRotation(Vector3 forward)
    {
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
