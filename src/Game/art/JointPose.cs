namespace MintleSniper.Game.Art;

/// <summary>
/// The angles (degrees) of a zombie's joints and the drop of its hips (metres before scale), on
/// top of the kind's hunch. Pitch is about the body's x axis (positive bends forward or down),
/// roll about its z axis (positive for a limb swings it outwards), yaw about y; an arm's
/// twist turns it about its own length (positive turns the elbow's bend inwards). Left is +x.
/// </summary>
internal struct JointPose
{
    public float HipsDrop;
    public float HipsPitch;
    public float HipsRoll;
    public float HipsYaw;
    public float SpinePitch;
    public float SpineRoll;
    public float SpineYaw;
    public float HeadPitch;
    public float HeadRoll;
    public float HeadYaw;
    public float ArmLPitch;
    public float ArmLRoll;
    public float ArmLTwist;
    public float ElbowL;
    public float ArmRPitch;
    public float ArmRRoll;
    public float ArmRTwist;
    public float ElbowR;
    public float LegLPitch;
    public float LegLRoll;
    public float KneeL;
    public float LegRPitch;
    public float LegRRoll;
    public float KneeR;

    public static JointPose Lerp(in JointPose from, in JointPose to, float t) => new()
    {
        HipsDrop = Mix(from.HipsDrop, to.HipsDrop, t),
        HipsPitch = Mix(from.HipsPitch, to.HipsPitch, t),
        HipsRoll = Mix(from.HipsRoll, to.HipsRoll, t),
        HipsYaw = Mix(from.HipsYaw, to.HipsYaw, t),
        SpinePitch = Mix(from.SpinePitch, to.SpinePitch, t),
        SpineRoll = Mix(from.SpineRoll, to.SpineRoll, t),
        SpineYaw = Mix(from.SpineYaw, to.SpineYaw, t),
        HeadPitch = Mix(from.HeadPitch, to.HeadPitch, t),
        HeadRoll = Mix(from.HeadRoll, to.HeadRoll, t),
        HeadYaw = Mix(from.HeadYaw, to.HeadYaw, t),
        ArmLPitch = Mix(from.ArmLPitch, to.ArmLPitch, t),
        ArmLRoll = Mix(from.ArmLRoll, to.ArmLRoll, t),
        ArmLTwist = Mix(from.ArmLTwist, to.ArmLTwist, t),
        ElbowL = Mix(from.ElbowL, to.ElbowL, t),
        ArmRPitch = Mix(from.ArmRPitch, to.ArmRPitch, t),
        ArmRRoll = Mix(from.ArmRRoll, to.ArmRRoll, t),
        ArmRTwist = Mix(from.ArmRTwist, to.ArmRTwist, t),
        ElbowR = Mix(from.ElbowR, to.ElbowR, t),
        LegLPitch = Mix(from.LegLPitch, to.LegLPitch, t),
        LegLRoll = Mix(from.LegLRoll, to.LegLRoll, t),
        KneeL = Mix(from.KneeL, to.KneeL, t),
        LegRPitch = Mix(from.LegRPitch, to.LegRPitch, t),
        LegRRoll = Mix(from.LegRRoll, to.LegRRoll, t),
        KneeR = Mix(from.KneeR, to.KneeR, t),
    };

    /// <summary>The same pose with left and right swapped, so that half the crowd limps on the other leg.</summary>
    public readonly JointPose Mirrored() => this with
    {
        HipsRoll = -HipsRoll,
        HipsYaw = -HipsYaw,
        SpineRoll = -SpineRoll,
        SpineYaw = -SpineYaw,
        HeadRoll = -HeadRoll,
        HeadYaw = -HeadYaw,
        ArmLPitch = ArmRPitch,
        ArmLRoll = ArmRRoll,
        ArmLTwist = ArmRTwist,
        ElbowL = ElbowR,
        ArmRPitch = ArmLPitch,
        ArmRRoll = ArmLRoll,
        ArmRTwist = ArmLTwist,
        ElbowR = ElbowL,
        LegLPitch = LegRPitch,
        LegLRoll = LegRRoll,
        KneeL = KneeR,
        LegRPitch = LegLPitch,
        LegRRoll = LegLRoll,
        KneeR = KneeL,
    };

    private static float Mix(float a, float b, float t) => a + (b - a) * t;
}
