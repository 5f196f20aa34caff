/*
 * Turns the text's characters into one render data per glyph. OnUpdate calls _OnPopulateMesh when
 * the layout is dirty; it fills the settings, runs the shared generator, then reads the vertices
 * back four at a time for FillGlyph. Afterwards OnUpdate calls Update on the first _characterCount
 * glyphs only, so glyphs past that count are switched off and updated here. Settings, generator
 * and corner buffer are shared by all texts, so one layout must finish before the next starts.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Ui;

namespace Business.HUD;

/// <summary>Laying a HUD text out into glyph render data.</summary>
public sealed partial class Text
{
    /// <summary>
    /// FillGlyph writes the GData members directly and reports them with this one mask, so a member
    /// added there needs its flag here.
    /// </summary>
    private const RenderDataChangeType GlyphFlags = RenderDataChangeType.Position | RenderDataChangeType.Rotation
        | RenderDataChangeType.ScaleAndUVRotation | RenderDataChangeType.Color | RenderDataChangeType.UV
        | RenderDataChangeType.PivotAndSizeScaleAdjust | RenderDataChangeType.OutlineColor | RenderDataChangeType.Active
        | RenderDataChangeType.TweenEndPosition | RenderDataChangeType.TweenEndScale | RenderDataChangeType.TweenEndColor
        | RenderDataChangeType.TweenEndTime;

    /// <summary>Glyph render data are taken this many at a time.</summary>
    internal const int GlyphStep = 4;

    private static readonly UIVertex[] _tempVerts = new UIVertex[4];

    protected override void _OnPopulateMesh(VertexHelper data)
    {
        // Reading the property may load the built-in font and set _renderMaterial through
        // ApplyMaterial, so it comes before the material check below.
        var usedFont = font;
        if (usedFont == null || _cachedTextGenerator == null || _renderDatas == null)
            return;
        _renderMaterial ??= MaterialMgr.Instance.GetTextMat(_material, usedFont, _isEnableTween);
        // Every font here is dynamic (rasterised on demand), so the sizes always apply.
        _textGenSetting.generationExtents = _sizeDelta;
        _textGenSetting.fontSize = fontData.fontSize;
        _textGenSetting.resizeTextMinSize = fontData.minSize;
        _textGenSetting.resizeTextMaxSize = fontData.maxSize;
        _textGenSetting.textAnchor = fontData.alignment;
        _textGenSetting.alignByGeometry = fontData.alignByGeometry;
        _textGenSetting.scaleFactor = 1;
        // FillGlyph compares vertex colours with this byte form to tell untinted glyphs from
        // tinted ones.
        _textGenSetting.color = ToColor32(_color);
        _textGenSetting.font = usedFont;
        _textGenSetting.pivot = _pivot;
        _textGenSetting.lineSpacing = fontData.lineSpacing;
        _textGenSetting.fontStyle = fontData.fontStyle;
        _textGenSetting.richText = fontData.richText;
        _textGenSetting.resizeTextForBestFit = fontData.bestFit;
        _textGenSetting.horizontalOverflow = fontData.horizontalOverflow;
        _textGenSetting.verticalOverflow = fontData.verticalOverflow;
        _cachedTextGenerator.Populate(Characters, _textGenSetting);

        var verts = _cachedTextGenerator.verts;
        var count = _cachedTextGenerator.vertexCount / 4;
        // _characterCount still holds the previous layout's count: going from 5 glyphs to 3
        // switches off indices 3 and 4.
        for (var i = count; i < _characterCount && i < _renderDatas.Count; i++)
        {
            var spare = _renderDatas[i];
            spare.isActive = false;
            spare.Update();
        }
        var mesh = _isOutline ? QuadOutlineMesh : QuadMesh;
        var rotationVector = new Vector4(_rotation.X, _rotation.Y, _rotation.Z, _rotation.W);
        for (var i = 0; i < count; i++)
        {
            for (var k = 0; k < 4; k++)
                _tempVerts[k] = verts[i * 4 + k];
            if (i == _renderDatas.Count)
                AddSpareGlyphs(i + 1);
            FillGlyph(_renderDatas[i], rotationVector, mesh);
        }
        // Set last, because the switch-off loop needs the old count and OnUpdate the new one.
        _characterCount = count;
    }

    /// <summary>
    /// Takes glyph data up to the next multiple of <see cref="GlyphStep"/> past <paramref name="needed"/>,
    /// the ones past it inactive: a text whose length wanders by a digit or two (hit points, damage, a
    /// counter) grows once instead of taking a new render data each time it first reaches a new length.
    /// </summary>
    private void AddSpareGlyphs(int needed)
    {
        // Rounds up in integer arithmetic: 5 needed gives (5 + 3) / 4 * 4 = 8.
        var target = (needed + GlyphStep - 1) / GlyphStep * GlyphStep;
        while (_renderDatas!.Count < target)
        {
            var glyph = _GetRenderData(RenderType.Text);
            // Count is the new glyph's index here: with 5 needed, index 4 is left for the caller
            // to fill and 5 to 7 become inactive spares.
            if (_renderDatas.Count >= needed)
            {
                glyph.isActive = false;
                glyph.Update();
            }
            _renderDatas.Add(glyph);
        }
    }

    private void FillGlyph(RenderData glyph, Vector4 rotationVector, Mesh mesh)
    {
        ref readonly var topLeft = ref _tempVerts[0];
        ref readonly var topRight = ref _tempVerts[1];
        ref readonly var bottomLeft = ref _tempVerts[3];
        // Corners at left 10, right 18, top 6 and bottom -4 give centre (14, 1) and size 8 by 10.
        var centreX = (topLeft.position.X + topRight.position.X) * 0.5f;
        var centreY = (topLeft.position.Y + bottomLeft.position.Y) * 0.5f;
        var width = topRight.position.X - topLeft.position.X;
        var height = topLeft.position.Y - bottomLeft.position.Y;
        glyph.pivotAndSizeScaleAdjustGData = new Vector4(centreX, centreY, width, height);
        var uvWidth = topRight.uv0.X - topLeft.uv0.X;
        float uvRotation = 0;
        float uvHeight;
        // No change in U along the top edge means U runs down the side instead. With top-left
        // (0.5, 0.75), top-right (0.5, 0.25) and bottom-left (0.25, 0.75), the width becomes 0.25
        // and the height 0.5. A quad whose corners all share one UV also lands here and gets zero
        // for both.
        if (uvWidth == 0)
        {
            // Stored rotated in the atlas.
            uvWidth = topLeft.uv0.X - bottomLeft.uv0.X;
            uvHeight = topLeft.uv0.Y - topRight.uv0.Y;
            uvRotation = -90;
        }
        else
        {
            uvHeight = topLeft.uv0.Y - bottomLeft.uv0.Y;
        }
        glyph.uvGData = new Vector4(bottomLeft.uv0.X, bottomLeft.uv0.Y, uvWidth, uvHeight);
        // Going through bytes would shift the colour: 0.5 becomes 128, which reads back as about
        // 0.502.
        glyph.colorGData = topLeft.color == _textGenSetting.color ? _color : ToVector(topLeft.color, _color.W);
        glyph.outlineColorGData = _outlineColor;
        glyph.positionGData = new Vector4(_anchoredPosition, 0);
        glyph.rotationGData = rotationVector;
        glyph.scaleAndUVRotationGData = new Vector4(_scale, uvRotation);
        if (_renderMaterial != null)
            glyph.material = _renderMaterial;
        glyph.mesh = mesh;
        glyph.tweenEndPositionGData = new Vector4(_tweenEndAnchoredPosition, 0);
        glyph.tweenEndScaleGData = new Vector4(_tweenEndScale, 0);
        // Also switches a former spare back on when the text itself is active.
        glyph.isActiveGData = _isActive;
        glyph.tweenEndColorGData = _tweenEndColor;
        glyph.tweenEndTimeGData = TweenTimes;
        glyph.AddChange(GlyphFlags);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte, and the clamp keeps the result within
    /// 0 to 255.
    /// </summary>
    private static Color32 ToColor32(Vector4 c) => new((byte)(Math.Clamp(c.X, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.Y, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.Z, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.W, 0, 1) * 255 + 0.5f));

    // Only rich-text tints come back as bytes (untinted glyphs keep the exact colour); alpha stays the text's own so fades keep working.
    private static Vector4 ToVector(Color32 c, float alpha) => new(c.R / 255f, c.G / 255f, c.B / 255f, alpha);
}
