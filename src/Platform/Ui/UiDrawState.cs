using System.Numerics;

namespace Platform.Ui;

/// <summary>How an element is drawn: from its local design units to window pixels, with the alpha and greying it inherits.</summary>
internal readonly record struct UiDrawState(Matrix3x2 Matrix, float Alpha, bool Grayed);
