using Assets.KvAsset.Runtime;
using Assets.Script.Logger;
using Platform.Animation;
using Platform.Assets;
using Platform.Engine;
using Platform.Particles;
using Platform.Rendering;

namespace Assets.Script.Fight.Object;

// Animation, animation speed and parameters, and material values of skinned models.
public sealed partial class ZObject
{
    /// <summary>
    /// Plays the animator state named by <paramref name="animationId"/> in id map 0 (nothing when unnamed):
    /// cross-faded over <paramref name="time"/> / 100 of the state when <paramref name="fadeout"/> is not 0,
    /// else from normalized time <paramref name="time"/> / 100; layer 255 is the animator's own choice.
    /// Without an animator, mesh-animated models play the clip by name (never id 0). The flag is carried only.
    /// </summary>
    public void PlayAnimation(int animationId, int flag, int layer, int fadeout, float time)
    {
        if ((uint)animationId > 255 || ZIdMapMgr.Instance.GetValue(ZObjectDefine.IdMapAnimatorName, (byte)animationId) is not { } state)
            return;
        _animationId = (byte)animationId;
        if (_animator != null)
        {
            var animatorLayer = layer == 255 ? -1 : layer;
            if (fadeout != 0)
                _animator.CrossFade(state, time / 100f, animatorLayer);
            else
                _animator.Play(state, animatorLayer, time / 100f);
            return;
        }
        if (_meshRenderer == null || _animationId == 0)
            return;
        foreach (var controller in mrAnimCombCtrl)
        {
            controller.SetSpeed(_animationSpeed);
            controller.Play(state);
        }
    }

    /// <summary>Loads the animator controller asset <paramref name="acName"/> (synchronously, unloaded automatically) into the object's animator.</summary>
    public void SetAnimatorController(string acName)
    {
        if (_animator == null || string.IsNullOrEmpty(acName))
            return;
        if (ZBundleLoader.Instance.LoadAsset(acName, AssetKind.AnimatorController, true)
            is AnimatorControllerAsset asset)
        {
            try
            {
                _animator.Controller = asset.Controller;
            }
            catch (InvalidOperationException e)
            {
                ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "SetAnimatorController " + acName + ":" + e.Message);
            }
        }
    }

    /// <summary>Speed of the object's animator, of every animator below it and of every particle system below it.</summary>
    public void SetAnimationSpeed(float speed)
    {
        _animationSpeed = speed;
        if (_animator != null)
            _animator.Speed = speed;
        if ((_initMask & ZObjectDefine.ObjectAnimatorInit) == 0)
        {
            _animators = new List<Animator>();
            CollectInChildren(Tr, _animators, includeInactive: true);
            _initMask |= ZObjectDefine.ObjectAnimatorInit;
        }
        if ((_initMask & ZObjectDefine.ObjectParticleInit) == 0)
        {
            _particleSystems = new List<ParticleSystem>();
            CollectInChildren(Tr, _particleSystems, includeInactive: true);
            _initMask |= ZObjectDefine.ObjectParticleInit;
        }
        foreach (var animator in _animators!)
            animator.Speed = speed;
        foreach (var particles in _particleSystems!)
            particles.SimulationSpeed = speed;
    }

    /// <summary>Sets the animator's float parameter named by <paramref name="key"/> in id map 1.</summary>
    public void SetAnimationParameter(int key, float value)
    {
        if (_animator != null && (uint)key <= 255
            && ZIdMapMgr.Instance.GetValue(ZObjectDefine.IdMapAnimatorParameter, (byte)key) is { } name)
            _animator.SetFloat(name, value);
    }

    /// <summary>
    /// Sets the material property named by <paramref name="key"/> in id map 4 on the skinned renderer's own
    /// materials (or hands it to the mesh-animation controllers). A hit flash restarts at most twice a
    /// second; "_On_Alpha" also switches depth writes and the alpha and outline keywords.
    /// </summary>
    public void SetSkinMeshValue(int key, float value)
    {
        if ((uint)key > 255 || ZIdMapMgr.Instance.GetValue(ZObjectDefine.IdMapSkinMeshValue, (byte)key) is not { } name)
            return;
        var property = Shader.PropertyToID(name);
        if (property == ZShaderPropertyDefine.FlashTimePropertyId)
        {
            if (GameTime.Time < _flashIntervalCounter)
                return;
            _flashIntervalCounter = GameTime.Time + FlashInterval;
        }
        if (_skinnedMeshRenderer != null)
        {
            foreach (var material in _skinnedMeshRenderer.Materials)
            {
                material.SetFloat(property, value);
                if (property != ZShaderPropertyDefine.OnAlphaPropertyId)
                    continue;
                if (value == 1)
                {
                    material.SetFloat(ZShaderPropertyDefine.ZWritePropertyId, 1);
                    material.DisableKeyword(ZShaderPropertyDefine.AlphaKeyword);
                    material.EnableKeyword(ZShaderPropertyDefine.OutlineKeyword);
                }
                else
                {
                    material.SetVector(ZShaderPropertyDefine.AlphaParamsPropertyId, new System.Numerics.Vector4(1, 0, value, 0));
                    material.SetFloat(ZShaderPropertyDefine.ZWritePropertyId, 0);
                    material.EnableKeyword(ZShaderPropertyDefine.AlphaKeyword);
                    material.DisableKeyword(ZShaderPropertyDefine.OutlineKeyword);
                }
            }
            return;
        }
        if (_meshRenderer == null)
            return;
        foreach (var controller in mrAnimCombCtrl)
            controller.SetSkinMeshValue(property, value);
    }
}
