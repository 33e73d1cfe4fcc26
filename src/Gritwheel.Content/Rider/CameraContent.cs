using Gritwheel.Engine;
using Gritwheel.Game.World;

namespace Gritwheel.Content;

/// <summary>
/// The race's chase camera: one object tagged "GameCamera" carrying the <see cref="Camera"/>, <see cref="BikeCamera"/>,
/// the trigger volume that wakes road items ahead, and an animator that plays the shake and bump on the empty
/// child "Shake", whose pose the camera lays over its follow.
/// </summary>
public static class CameraContent
{
    public const string Tag = "GameCamera";
    public const string LensName = "Shake";
    /// <summary>The wake-up volume: as wide as the scenery near the road, from just behind the camera to far ahead.</summary>
    public static readonly Vector3 WakeSize = new(40f, 30f, 140f);
    public static readonly Vector3 WakeCenter = new(0f, 0f, 65f);

    public const float ShakeLength = 0.35f, BumpLength = 0.32f;

    /// <summary>Builds the chase camera in the current scene and returns its rig.</summary>
    public static GameObject BuildChaseCamera()
    {
        var rig = new GameObject("BikeCamera");
        rig.SetActive(false);
        rig.tag = Tag;

        var shake = new GameObject(LensName);
        shake.transform.SetParent(rig.transform, false);
        var cam = rig.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 700f;
        cam.clearFlags = CameraClearFlags.Skybox;

        var body = rig.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var wake = rig.AddComponent<BoxCollider>();
        wake.isTrigger = true;
        wake.center = WakeCenter;
        wake.size = WakeSize;

        var anim = rig.AddComponent<Animator>();
        anim.runtimeAnimatorController = Controller();

        var bc = rig.AddComponent<BikeCamera>();
        bc.camera = cam;
        bc.anim = anim;
        bc.shakeOffset = shake.transform;
        bc.followCameraRate = new Vector3(4f, 2.5f, 0f);
        bc.distance = 5f;
        bc.heightOffsetNormal = 3.5f;
        bc.lookAt = 10f;
        bc.xMin = -1.6f;
        bc.xMax = 1.6f;
        bc._minFov = 60f;
        bc._maxFov = 90f;
        rig.SetActive(true);
        return rig;
    }

    /// <summary>Idle holds the lens still; the two triggers play a shake or a landing bump from any state.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("camera");
        c.AddParameter(BikeCamera.ShakeTrigger, AnimatorControllerParameterType.Trigger)
         .AddParameter(BikeCamera.GroundTrigger, AnimatorControllerParameterType.Trigger);

        var idle = new AnimationClip("camera-idle", 1f)
            .Position(LensName, (0f, Vector3.Zero))
            .Rotation(LensName, (0f, Vector3.Zero));

        // A few sharp, fading jolts: reads as an impact without blurring the road.
        var shake = new AnimationClip("camera-shake", ShakeLength, loop: false)
            .Position(LensName, (0f, Vector3.Zero), (0.04f, new Vector3(0.12f, 0.07f, 0)), (0.09f, new Vector3(-0.1f, -0.05f, 0)),
                (0.15f, new Vector3(0.07f, -0.03f, 0)), (0.22f, new Vector3(-0.04f, 0.03f, 0)), (0.29f, new Vector3(0.015f, 0, 0)), (ShakeLength, Vector3.Zero))
            .Rotation(LensName, (0f, Vector3.Zero), (0.04f, new Vector3(-0.8f, 0.6f, 1.4f)), (0.09f, new Vector3(0.6f, -0.5f, -1.1f)),
                (0.15f, new Vector3(-0.3f, 0.3f, 0.6f)), (0.22f, new Vector3(0.2f, 0, -0.3f)), (ShakeLength, Vector3.Zero));

        // Landing: the lens dips with the suspension and comes back up a touch past rest.
        var bump = new AnimationClip("camera-bump", BumpLength, loop: false)
            .Position(LensName, (0f, Vector3.Zero), (0.07f, new Vector3(0, -0.22f, 0)), (0.18f, new Vector3(0, 0.05f, 0)), (BumpLength, Vector3.Zero))
            .Rotation(LensName, (0f, Vector3.Zero), (0.07f, new Vector3(2.2f, 0, 0)), (0.18f, new Vector3(-0.6f, 0, 0)), (BumpLength, Vector3.Zero));

        var sIdle = c.AddState("Idle", idle);
        var sShake = c.AddState("Shake", shake, "Shake");
        var sBump = c.AddState("Bump", bump, "Bump");
        var tShake = c.AddAnyStateTransition(sShake).If(BikeCamera.ShakeTrigger).Duration(0f);
        tShake.canTransitionToSelf = true;
        var tBump = c.AddAnyStateTransition(sBump).If(BikeCamera.GroundTrigger).Duration(0f);
        tBump.canTransitionToSelf = true;
        sShake.AddExitTransition(sIdle, 1f, 0.05f);
        sBump.AddExitTransition(sIdle, 1f, 0.05f);
        return c;
    }
}
