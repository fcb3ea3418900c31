namespace Isleherd.Engine;

/// <summary>
/// A whole model's pose by joint. People use LegL/LegR/ArmL/ArmR; cows use the front/back legs
/// (LegL/LegR stand for LegFL/LegFR, LegBL/LegBR are the back pair) and Tail. Head and Body are shared.
/// </summary>
internal struct ModelPose
{
    public JointPose Body, Head, LegL, LegR, LegBL, LegBR, ArmL, ArmR, Tail;

    public static ModelPose Lerp(in ModelPose a, in ModelPose b, float t) => new()
    {
        Body = JointPose.Lerp(a.Body, b.Body, t),
        Head = JointPose.Lerp(a.Head, b.Head, t),
        LegL = JointPose.Lerp(a.LegL, b.LegL, t),
        LegR = JointPose.Lerp(a.LegR, b.LegR, t),
        LegBL = JointPose.Lerp(a.LegBL, b.LegBL, t),
        LegBR = JointPose.Lerp(a.LegBR, b.LegBR, t),
        ArmL = JointPose.Lerp(a.ArmL, b.ArmL, t),
        ArmR = JointPose.Lerp(a.ArmR, b.ArmR, t),
        Tail = JointPose.Lerp(a.Tail, b.Tail, t),
    };
}
