using System.Numerics;

namespace Kestrin;

/// <summary>Builds the level's runner: body, collider, runner and contact behaviours, effects, and the camera rig behind it.</summary>
public static class RunnerBuilder
{
    static GameObject? s_shield, s_fire, s_charge, s_confetti, s_splash;
    static ParticleSystem? s_shieldPouf, s_helmetPouf;
    static Material? s_fireSkin;

    public static Player Build(Transform mapRoot, LevelRunner runner, LevelCamera camera)
    {
        var go = GameObject.CreateTemplate("Player");
        go.transform.SetParent(mapRoot, false);
        go.transform.localPosition = LevelBuilder.Vec3(runner.position);
        go.transform.localRotation = Vec.Euler(0, runner.heading, 0);
        go.layer = LevelBuilder.RunnerLayer;

        AddRunningBody(go);

        var player = go.AddComponent<Player>();
        player.deltaplane = runner.mode == "glider";
        player.swim = runner.mode == "swim";
        player.shield = s_shield ??= Effects.Shield();
        player.FxInvincible = s_fire ??= Effects.FireGlow();
        player.FxChargeAuto = s_charge ??= Effects.SpeedLines();
        player.shieldPouf = s_shieldPouf ??= Effects.Pouf("ShieldPouf", Color.FromBytes(150, 215, 255));
        player.helmetPouf = s_helmetPouf ??= Effects.Pouf("HelmetPouf", Color.FromBytes(255, 230, 120));
        player.FireSkin = s_fireSkin ??= Material.CreateLit(Color.FromBytes(255, 120, 40), "FireSkin");

        var contact = go.AddComponent<ContactPlayer>();
        contact.confetti = s_confetti ??= Effects.Confetti();
        contact.splash = s_splash ??= Effects.Splash();
        go.AddComponent<AudioListener>();

        BuildCameraRig(go.transform, camera, player);
        return player;
    }

    /// <summary>
    /// Mass of a running body (the runner and the rival). The shove of an absorbed hit (750 back, 150 up for one
    /// physics step) knocks a body of this mass about five metres back with a short hop off the ground: a mass
    /// of 1 throws it more than ten metres, a mass of 10 leaves it no hop at all.
    /// </summary>
    public const float RunningMass = 2f;

    /// <summary>The body a runner or the rival runs with: upright, of <see cref="RunningMass"/>, in a capsule 1.8 tall.</summary>
    public static Rigidbody AddRunningBody(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.mass = RunningMass;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var collider = go.AddComponent<CapsuleCollider>();
        collider.radius = 0.35f;
        collider.height = 1.8f;
        collider.center = new Vector3(0, 0.9f, 0);
        return body;
    }

    static void BuildCameraRig(Transform runner, LevelCamera c, Player player)
    {
        var rig = GameObject.CreateTemplate("CameraRig");
        rig.transform.SetParent(runner, false);
        var cam = rig.AddComponent<Cam>();
        cam.FrameTravel(player.deltaplane, player.swim);
        var eye = GameObject.CreateTemplate("Camera");
        eye.transform.SetParent(rig.transform, false);
        eye.transform.localPosition = LevelBuilder.Vec3(c.offset);
        eye.transform.localRotation = Vec.Euler(c.pitch, 0, 0);
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 160f;
        eye.AddComponent<CameraShake>();
        cam.ksCamera = camera;
        rig.AddComponent<OccluderFade>();
        rig.AddComponent<FinishMoment>();
        rig.AddComponent<LoseView>();
    }
}
