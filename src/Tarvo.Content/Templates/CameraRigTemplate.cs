using Tarvo.Camera;
using Tarvo.Platform;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Templates;

// The game has a namespace of this name; the rendering camera is meant here.
using Camera = Tarvo.Platform.Rendering.Camera;

/// <summary>The camera rig: it stands on the followed character; the camera looks down at it from behind.</summary>
public static class CameraRigTemplate
{
    public const string CameraName = "Main Camera";

    /// <summary>Where the camera sits relative to the character it follows (world units) and how far it looks down (degrees).</summary>
    public static readonly Vec3 Offset = new(0f, 9.5f, -7.2f);
    public const float Pitch = 52f;

    /// <summary>The camera's vertical field of view, degrees.</summary>
    public const float FieldOfView = 50f;

    public static Template Create(Platform.Rgba sky) => Template.Create("Camera Rig", root =>
    {
        root.AddBehaviour<CameraFollower>();
        var camera = root.CreateChild(CameraName);
        camera.Tag = Camera.MainCameraTag;
        camera.LocalPosition = Offset;
        camera.LocalRotation = MathX.Euler(Pitch, 0f, 0f);
        camera.AddBehaviour(new Camera { FieldOfView = FieldOfView, BackgroundColor = sky, FarClip = 150f });
    });
}
