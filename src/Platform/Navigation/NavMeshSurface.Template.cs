using Platform.Assets;

namespace Platform.Navigation;

// Navigation ground authored in a scene: { "type": "NavMeshSurface", "properties": { "center": [0, -0.5, 0],
// "size": [40, 1, 40], "area": 0 } }. An area outside 0 to 31 is refused with the template's warning.
public sealed partial class NavMeshSurface : ITemplateComponent
{
    void ITemplateComponent.ApplyProperties(AssetProperties properties)
    {
        Center = properties.GetVector3("center", Center);
        Size = properties.GetVector3("size", Size);
        Area = properties.GetInteger("area", Area);
    }
}
