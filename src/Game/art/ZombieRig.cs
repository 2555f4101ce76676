using System.Numerics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Art;

/// <summary>
/// The part objects of one zombie, each on its joint: hips under the root, legs and spine under
/// the hips, arms and head under the spine. <see cref="Apply"/> turns them into a pose.
/// </summary>
internal sealed class ZombieRig
{
    private const float Degrees = MathF.PI / 180f;

    private readonly float scale;
    private readonly float hipHeight;
    private readonly float hunch;

    public ZombieRig(Scene scene, Transform parent, ZombieLook look)
    {
        var shape = look.Shape;
        var meshes = ZombieMeshes.For(look);
        scale = shape.Scale;
        hipHeight = shape.HipHeight;
        hunch = shape.Hunch;

        Hips = Part(scene, "Hips", parent, meshes.Pelvis, new Vector3(0f, hipHeight, 0f));
        Spine = Part(scene, "Spine", Hips, meshes.Torso, new Vector3(0f, ZombieMeshes.WaistHeight(shape), 0f));
        Head = Part(scene, "Head", Spine, meshes.Head, ZombieMeshes.NeckBase(shape));
        var shoulder = ZombieMeshes.Shoulder(shape);
        ArmL = Part(scene, "Arm L", Spine, meshes.UpperArm, shoulder);
        ArmR = Part(scene, "Arm R", Spine, meshes.UpperArm, shoulder with { X = -shoulder.X });
        var elbow = new Vector3(0f, -shape.UpperArm, 0f);
        ForearmL = Part(scene, "Forearm L", ArmL, meshes.Forearm, elbow);
        ForearmR = Part(scene, "Forearm R", ArmR, meshes.Forearm, elbow);
        var hip = new Vector3(shape.HipWidth * 0.5f, 0f, 0f);
        LegL = Part(scene, "Leg L", Hips, meshes.Thigh, hip);
        LegR = Part(scene, "Leg R", Hips, meshes.Thigh, -hip);
        var knee = new Vector3(0f, -shape.Thigh, 0f);
        ShinL = Part(scene, "Shin L", LegL, meshes.Shin, knee);
        ShinR = Part(scene, "Shin R", LegR, meshes.Shin, knee);
        Apply(default);
    }

    public Transform Hips { get; }

    public Transform Spine { get; }

    public Transform Head { get; }

    public Transform ArmL { get; }

    public Transform ArmR { get; }

    public Transform ForearmL { get; }

    public Transform ForearmR { get; }

    public Transform LegL { get; }

    public Transform LegR { get; }

    public Transform ShinL { get; }

    public Transform ShinR { get; }

    public void Apply(in JointPose pose)
    {
        Hips.LocalPosition = new Vector3(0f, (hipHeight - pose.HipsDrop) * scale, 0f);
        Hips.LocalRotation = Turn(pose.HipsYaw, pose.HipsPitch, pose.HipsRoll);
        Spine.LocalRotation = Turn(pose.SpineYaw, hunch + pose.SpinePitch, pose.SpineRoll);

        // The head is held up against the hunch, looking ahead.
        Head.LocalRotation = Turn(pose.HeadYaw, pose.HeadPitch - hunch * 0.8f, pose.HeadRoll);

        ArmL.LocalRotation = Limb(pose.ArmLPitch, pose.ArmLRoll, -pose.ArmLTwist);
        ArmR.LocalRotation = Limb(pose.ArmRPitch, -pose.ArmRRoll, pose.ArmRTwist);
        LegL.LocalRotation = Limb(pose.LegLPitch, pose.LegLRoll, 0f);
        LegR.LocalRotation = Limb(pose.LegRPitch, -pose.LegRRoll, 0f);

        // Elbows and knees only bend about x: the four half-angles go through one vector sine.
        var (sin, cos) = Vector4.SinCos(new Vector4(pose.ElbowL, pose.ElbowR, pose.KneeL, pose.KneeR) * (Degrees * 0.5f));
        ForearmL.LocalRotation = new Quaternion(sin.X, 0f, 0f, cos.X);
        ForearmR.LocalRotation = new Quaternion(sin.Y, 0f, 0f, cos.Y);
        ShinL.LocalRotation = new Quaternion(sin.Z, 0f, 0f, cos.Z);
        ShinR.LocalRotation = new Quaternion(sin.W, 0f, 0f, cos.W);
    }

    private Transform Part(Scene scene, string name, Transform parent, ZombiePart body, Vector3 joint)
    {
        var part = scene.CreateObject(name, parent);
        part.Transform.LocalPosition = joint * scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = body.Mesh;
        renderer.Detail = body.Detail;
        return part.Transform;
    }

    private static Quaternion Turn(float yaw, float pitch, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * Degrees, pitch * Degrees, roll * Degrees);

    // Twist about the limb's length, spread sideways, then swing forward or back, so a raised arm keeps its spread:
    // the product (x by pitch)(z by roll)(y by twist) written out from one sine and cosine of the three half-angles,
    // which a crowd does four times a zombie each frame.
    internal static Quaternion Limb(float pitch, float roll, float twist)
    {
        var (sin, cos) = Vector3.SinCos(new Vector3(pitch, roll, twist) * (Degrees * 0.5f));
        var x = sin.X * cos.Y;
        var y = -sin.X * sin.Y;
        var z = cos.X * sin.Y;
        var w = cos.X * cos.Y;
        return new Quaternion(x * cos.Z - z * sin.Z, y * cos.Z + w * sin.Z, z * cos.Z + x * sin.Z, w * cos.Z - y * sin.Z);
    }
}
