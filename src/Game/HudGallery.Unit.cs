/*
 * Holds the moving pieces of the HUD gallery, built from HUDMgr images and texts that are created
 * once and then only changed. HudGallery calls Place on its units in each ready frame, which also
 * updates Position. When a hit is due, it passes that position to a Damage and then calls Hit on
 * the unit. A damage number needs no call while it moves, because its tween is set up completely
 * in Show.
 */
using System.Numerics;
using Business.HUD;
using Platform.Rendering;
using Platform.Ui;

namespace Game;

internal sealed partial class HudGallery
{
    /// <summary>A marker circling around its grid cell with its name and health bar.</summary>
    private sealed class Unit
    {
        private static readonly Vector4 BarBack = new(0.05f, 0.05f, 0.06f, 0.85f);
        private readonly Image _marker;
        private readonly Text _name;
        private readonly Image _barBack;
        private readonly Image _barFill;
        private readonly Vector2 _cell;
        private readonly float _phase;
        private float _health = 1;

        public Unit(HUDMgr hud, int index, UiFont font, Sprite dot, Sprite bar, Random random)
        {
            var column = index % Columns;
            var row = index / Columns;
            // Centre of the unit's cell, counted from the top left. With cells of 27 by 34, index
            // 0 gives (-526.5, 843) and index 1999, in column 39 and row 49, gives (526.5, -823).
            _cell = new Vector2(-540 + (column + 0.5f) * CellWidth, 860 - (row + 0.5f) * CellHeight);
            // A random start angle within one full turn keeps neighbours from circling in step.
            _phase = (float)random.NextDouble() * MathF.Tau;
            _marker = hud.GetImage(dot);
            _marker.sizeDelta = new Vector2(9, 9);
            var hue = (float)random.NextDouble();
            _marker.color = new Vector4(0.5f + hue * 0.5f, 0.8f - hue * 0.4f, 1f - hue * 0.6f, 1);
            // Index 27 gives "B27". The letter repeats after 26 and the number after 100, so names
            // repeat after 1300 units.
            _name = hud.GetText(((char)('A' + index % 26)).ToString() + (index % 100).ToString(System.Globalization.CultureInfo.InvariantCulture));
            _name.font = font;
            _name.fontSize = 15;
            _name.sizeDelta = new Vector2(CellWidth + 10, 18);
            _name.alignment = TextAnchor.MiddleCenter;
            _name.horizontalOverflow = HorizontalWrapMode.Overflow;
            _name.color = new Vector4(0.92f, 0.92f, 0.86f, 1);
            _barBack = hud.GetImage(bar);
            // Two units larger than the fill both ways, which leaves a rim of one around it.
            _barBack.sizeDelta = new Vector2(BarWidth + 2, 5);
            _barBack.color = BarBack;
            _barFill = hud.GetImage(bar);
            _barFill.sizeDelta = new Vector2(BarWidth, 3);
            _barFill.type = Image.Type.Filled;
            _barFill.fillMethod = Image.FillMethod.Horizontal;
            _health = 0.35f + (float)random.NextDouble() * 0.65f;
            ShowHealth();
        }

        public Vector2 Position { get; private set; }

        public void Place(float time)
        {
            // 1.5 radians per unit of time, about 4.2 for a full circle.
            var angle = time * 1.5f + _phase;
            Position = _cell + new Vector2(MathF.Cos(angle) * 4f, MathF.Sin(angle) * 3f - 8f);
            LuaHelper.SetPosition(_marker, Position.X, Position.Y, 0);
            LuaHelper.SetPosition(_barBack, Position.X, Position.Y + 9, 0);
            LuaHelper.SetPosition(_barFill, Position.X, Position.Y + 9, 0);
            LuaHelper.SetPosition(_name, Position.X, Position.Y + 20, 0);
        }

        public void Hit(Random random)
        {
            _health -= 0.05f + (float)random.NextDouble() * 0.2f;
            // A hit takes 0.05 to 0.25. Health that drops to 0.05 or less jumps back to full, for
            // example 0.2 - 0.18 = 0.02 becomes 1, so the bars never run out.
            if (_health <= 0.05f)
                _health = 1;
            ShowHealth();
        }

        private void ShowHealth()
        {
            _barFill.fillAmount = _health;
            // The limits belong to the lower colour: exactly 0.5 is yellow and exactly 0.25 is
            // red.
            _barFill.color = _health > 0.5f ? new Vector4(0.3f, 0.85f, 0.35f, 1) : _health > 0.25f ? new Vector4(0.95f, 0.75f, 0.2f, 1) : new Vector4(0.9f, 0.25f, 0.2f, 1);
        }
    }

    /// <summary>A damage number: shown at a unit, it rises and fades by the shader's tween, then waits to be reused.</summary>
    private sealed class Damage
    {
        private readonly Text _text;

        public Damage(HUDMgr hud, UiFont font)
        {
            _text = hud.GetText(string.Empty);
            _text.font = font;
            _text.fontSize = 26;
            _text.sizeDelta = new Vector2(120, 30);
            _text.alignment = TextAnchor.MiddleCenter;
            _text.isOutline = true;
            _text.outlineColor = new Vector4(0.1f, 0, 0, 1);
            LuaHelper.SetTweenState(_text, true);
            LuaHelper.Hide(_text);
        }

        /// <summary>
        /// Resets everything an earlier use changed, start values and tween ends alike, before the
        /// text is shown again.
        /// </summary>
        public void Show(Vector2 at, string number, bool critical)
        {
            _text.text = number;
            LuaHelper.SetScale(_text, critical ? 1.4f : 1f, critical ? 1.4f : 1f);
            LuaHelper.SetColor(_text, 1f, critical ? 0.35f : 0.85f, critical ? 0.2f : 0.3f, 1);
            LuaHelper.SetPosition(_text, at.X, at.Y + 24, 0);
            LuaHelper.SetTweenEndPosition(_text, 0, 90, 0);
            LuaHelper.SetTweenEndScale(_text, 0.2f, 0.2f, 0);
            LuaHelper.SetTweenEndColor(_text, 0, 0, 0, -1);
            LuaHelper.SetTweenDuration(_text, 1.2f, 0.4f, 1.2f);
            LuaHelper.Show(_text);
        }
    }
}
