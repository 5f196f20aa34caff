/*
 * Steps a particle system by ageing, moving and emitting particles. Simulate runs Age first and
 * then EmitOver, which turns elapsed time into Emit calls for the steady rate and, through
 * EmitBursts, for the bursts. Emit calls Spawn once per particle while the buffer has room. Live
 * particles fill the first _count slots, and births, moves and removals all rely on that.
 */
using System.Numerics;

namespace Platform.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>Advances the system by <paramref name="seconds"/> of its own time: ages and moves the particles, then emits.</summary>
    internal void Simulate(float seconds)
    {
        // The negated test also turns away NaN. A stopped system still runs while particles live,
        // so they can age out.
        if (_paused || !(seconds > 0) || (!_playing && _count == 0))
            return;
        // Ageing first frees slots under the cap and leaves this step's newborns at age 0.
        Age(seconds);
        if (_emitting)
            EmitOver(seconds);
    }

    private void Age(float seconds)
    {
        var pull = Gravity * (GravityModifier * seconds);
        var i = 0;
        while (i < _count)
        {
            ref var particle = ref _particles[i];
            particle.Age += seconds;
            if (particle.Age >= particle.Lifetime)
            {
                // The last particle fills the hole.
                _particles[i] = _particles[--_count];
                // i stays put so the particle just moved into this slot is aged in this step too.
                continue;
            }
            // In local space this pull follows the object's own y axis, not the world's.
            particle.Velocity += pull;
            particle.Position += particle.Velocity * seconds;
            i++;
        }
    }

    /// <summary>Emits what the rate and the bursts give between the current time and <paramref name="seconds"/> later, cycle by cycle.</summary>
    private void EmitOver(float seconds)
    {
        var left = seconds;
        while (left > 0 && _emitting)
        {
            var start = _time;
            var end = MathF.Min(start + left, _duration);
            // The fraction carries over: at rate 10 and 0.016 s steps, the seventh step reaches
            // 1.12, emits one and keeps 0.12.
            _emitCarry += (double)RateOverTime * (end - start);
            var whole = (int)_emitCarry;
            if (whole > 0)
            {
                _emitCarry -= whole;
                Emit(whole);
            }
            EmitBursts(start, end);
            // A remainder too small to move the clock ends the step, so rounding cannot loop for ever.
            left = end > start ? left - (end - start) : 0f;
            if (end >= _duration)
            {
                _time = 0;
                if (!Looping)
                {
                    _emitting = false;
                    _playing = false;
                }
            }
            else
            {
                _time = end;
            }
        }
    }

    /// <summary>Bursts whose times fall in [<paramref name="start"/>, <paramref name="end"/>) of the cycle.</summary>
    private void EmitBursts(float start, float end)
    {
        var bursts = Bursts;
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(burst.Cycles, 1);
            var interval = MathF.Max(burst.RepeatInterval, 0.0001f);
            for (var k = 0; k < cycles; k++)
            {
                // With Time 1, three cycles and interval 0.5, this gives 1, 1.5 and 2. The
                // half-open window keeps a burst on a step boundary from firing twice.
                var at = burst.Time + k * interval;
                if (at >= end)
                    break;
                if (at >= start)
                    Emit(burst.Count);
            }
        }
    }

    /// <summary>
    /// Needs a free slot, which Emit checks. Reordering the random draws changes what a given seed
    /// produces.
    /// </summary>
    private void Spawn()
    {
        ref var particle = ref _particles[_count++];
        Vector3 position;
        Vector3 direction;
        if (Shape == ParticleShape.Sphere)
        {
            direction = RandomUnit();
            // The cube root spreads births evenly through the volume: a draw of 0.125 lands at
            // half the radius.
            position = direction * (ShapeRadius * MathF.Cbrt(NextRandom()));
        }
        else
        {
            var angle = NextRandom() * 2f * MathF.PI;
            // Area grows with the radius squared, so the square root keeps the disc evenly filled.
            var distance = ShapeRadius * MathF.Sqrt(NextRandom());
            var spread = Math.Clamp(ShapeAngle, 0f, 90f) * MathF.PI / 180f * MathF.Sqrt(NextRandom());
            position = new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
            direction = new Vector3(MathF.Cos(angle) * MathF.Sin(spread), MathF.Cos(spread), MathF.Sin(angle) * MathF.Sin(spread));
        }
        var velocity = direction * StartSpeed.Pick(NextRandom());
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var toWorld = Transform.LocalToWorldMatrix;
            position = Vector3.Transform(position, toWorld);
            // TransformNormal leaves out translation, but the object's scale still changes the
            // speed.
            velocity = Vector3.TransformNormal(velocity, toWorld);
        }
        particle.Position = position;
        particle.Velocity = velocity;
        particle.Age = 0;
        particle.Lifetime = MathF.Max(StartLifetime.Pick(NextRandom()), 1e-4f);
        particle.StartSize = StartSize.Pick(NextRandom());
        particle.StartColor = ParticleGradient.ToVector(StartColor);
    }

    private Vector3 RandomUnit()
    {
        // An even z with an even angle covers the sphere without crowding the poles.
        var z = NextRandom() * 2f - 1f;
        var angle = NextRandom() * 2f * MathF.PI;
        var ring = MathF.Sqrt(1f - z * z);
        return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
    }

    /// <summary>xorshift32: a number from 0 (included) to 1 (excluded).</summary>
    private float NextRandom()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        // 24 bits fit a float exactly, so the result cannot round up to 1.
        return (x >> 8) * (1f / (1 << 24));
    }
}
