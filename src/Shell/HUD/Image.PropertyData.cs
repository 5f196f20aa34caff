/*
 * Carries an image's starting state as one value and writes it into an Image. The constructor only
 * copies its arguments; Apply then passes them through the layout call and the property setters,
 * so the setters' own rules, such as clamping the fill amount, still hold. The setters affect one
 * another, so their order matters.
 */
using System.Numerics;
using Platform.Rendering;

namespace Business.HUD;

public sealed partial class Image
{
    /// <summary>Everything needed to create an image in one call.</summary>
    public struct PropertyData
    {
        public Vector3 anchoredPosition;
        public Quaternion rotation;
        public Vector3 scale;
        public Vector2 sizeDelta;
        public Vector2 pivot;
        public Vector4 color;
        public bool isActive;
        public Sprite? sprite;
        public Type type;
        public FillMethod fillMethod;
        public int fillOrigin;
        public float fillAmount;
        public bool fillCenter;
        public bool fillClockwise;

        /// <summary>
        /// Checks nothing and fills every field. A default value skips this and has zero scale, a
        /// fill amount of 0 and isActive false.
        /// </summary>
        public PropertyData(Sprite? sprite, Vector3 anchoredPosition, Quaternion rotation, Vector3 scale, Vector2 sizeDelta, Vector2 pivot,
            Vector4 color, bool isActive, Type type, FillMethod fillMethod, int fillOrigin, float fillAmount, bool fillCenter, bool fillClockwise)
        {
            this.anchoredPosition = anchoredPosition;
            this.rotation = rotation;
            this.scale = scale;
            this.sizeDelta = sizeDelta;
            this.pivot = pivot;
            this.color = color;
            this.isActive = isActive;
            this.sprite = sprite;
            this.type = type;
            this.fillMethod = fillMethod;
            this.fillOrigin = fillOrigin;
            this.fillAmount = fillAmount;
            this.fillCenter = fillCenter;
            this.fillClockwise = fillClockwise;
        }
    }

    /// <summary>Applies <paramref name="data"/> in the order the graphics manager creates images by.</summary>
    internal void Apply(ref PropertyData data)
    {
        ApplyLayout(data.anchoredPosition, data.rotation, data.scale, data.sizeDelta, data.isActive, data.pivot, data.color);
        sprite = data.sprite;
        type = data.type;
        fillMethod = data.fillMethod;
        // Must come after fillMethod, whose setter puts the origin back to 0 when the method
        // changes; assigned before it, an origin of 1 would be lost.
        fillOrigin = data.fillOrigin;
        fillAmount = data.fillAmount;
        fillCenter = data.fillCenter;
        fillClockwise = data.fillClockwise;
    }
}
