using Platform.Assets;

namespace Platform.Rendering;

// A camera authored in a scene or template:
//   { "type": "Camera", "properties": { "main": true, "fieldOfView": 50, "near": 0.3, "far": 200,
//     "depth": 0, "orthographic": false, "orthographicSize": 5, "background": [0.5, 0.6, 0.7, 1] } }
// Absent members keep the camera's defaults; a background that is not four finite numbers is ignored.
public sealed partial class Camera : ITemplateComponent
{
    void ITemplateComponent.ApplyProperties(AssetProperties properties)
    {
        IsMainCamera = properties.GetBool("main", IsMainCamera);
        FieldOfView = properties.GetNumber("fieldOfView", FieldOfView);
        NearClipPlane = properties.GetNumber("near", NearClipPlane);
        FarClipPlane = properties.GetNumber("far", FarClipPlane);
        Depth = properties.GetNumber("depth", Depth);
        OrthographicSize = properties.GetNumber("orthographicSize", OrthographicSize);
        if (properties.GetBool("orthographic"))
            Projection = CameraProjectionMode.Orthographic;
        BackgroundColor = properties.GetVector4("background", BackgroundColor);
    }
}
