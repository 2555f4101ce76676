using System.Numerics;
using System.Runtime.CompilerServices;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>
/// Meshes of the first-person weapons and the stun grenade, built once per look and shared. The
/// guns lie along +z with their grip at the origin and their bore on the axis y = <see cref="BoreHeight"/>,
/// ending at z = <see cref="MuzzleLength"/>, so one muzzle point serves both; +x is the side the
/// player sees. The machine gun's barrels are a mesh of their own, turning about their axis.
/// </summary>
public sealed class WeaponModels
{
    public const float BoreHeight = 0.02f;
    public const float MuzzleLength = 0.93f;

    /// <summary>Height of the machine gun's barrel axis above its grip; its barrels mesh turns about this axis.</summary>
    public const float MachineGunAxis = 0.08f;

    /// <summary>Radius of the grenade's canister in its mesh.</summary>
    public const float GrenadeRadius = 0.028f;

    private const int Round = 12;

    private static readonly ConditionalWeakTable<WeaponLooks, WeaponModels> Cache = [];
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);

    private WeaponModels(WeaponLooks looks)
    {
        Rifle = BuildRifle(looks.rifle);
        MachineGunBody = BuildMachineGunBody(looks.machineGun);
        MachineGunBarrels = BuildMachineGunBarrels(looks.machineGun);
        Grenade = BuildGrenade(looks.grenade);
    }

    public MeshData Rifle { get; }

    public MeshData MachineGunBody { get; }

    /// <summary>Centred on the barrel axis; place it at <see cref="MachineGunAxis"/>.</summary>
    public MeshData MachineGunBarrels { get; }

    /// <summary>Upright canister centred on the origin, about 9 cm tall.</summary>
    public MeshData Grenade { get; }

    public static WeaponModels For(WeaponLooks looks)
    {
        ArgumentNullException.ThrowIfNull(looks);
        lock (Cache)
        {
            return Cache.GetValue(looks, static l => new WeaponModels(l));
        }
    }

    private static MeshData BuildRifle(RifleLook look)
    {
        var b = new MeshBuilder();
        const float bore = BoreHeight;

        // Stock: butt, cheek riser, wrist, pistol grip and the fore-end under the barrel.
        b.AddBox(new Vector3(0f, -0.035f, -0.37f), new Vector3(0.05f, 0.13f, 0.13f), look.stock);
        b.AddBox(new Vector3(0f, -0.035f, -0.443f), new Vector3(0.053f, 0.136f, 0.018f), look.metalDark);
        b.AddBox(new Vector3(0f, 0.04f, -0.24f), new Vector3(0.042f, 0.03f, 0.17f), look.stockDark);
        b.AddBox(new Vector3(0f, -0.005f, -0.19f), new Vector3(0.048f, 0.07f, 0.24f), look.stock);
        b.AddBox(new Vector3(0f, -0.065f, -0.035f), new Vector3(0.038f, 0.1f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f), look.stockDark);
        b.AddBox(new Vector3(0f, -0.002f, 0.33f), new Vector3(0.056f, 0.048f, 0.28f), look.stock);
        b.AddBox(new Vector3(0f, -0.032f, 0.33f), new Vector3(0.04f, 0.016f, 0.26f), look.stockDark);

        // Action: receiver, rail, magazine, trigger guard and the bolt handle on the far side.
        b.AddBox(new Vector3(0f, 0.026f, 0.07f), new Vector3(0.046f, 0.05f, 0.3f), look.metal);
        b.AddBox(new Vector3(0f, 0.055f, 0.07f), new Vector3(0.022f, 0.008f, 0.29f), look.metalDark);
        b.AddBox(new Vector3(0f, -0.038f, 0.11f), new Vector3(0.038f, 0.06f, 0.075f), look.metalDark);
        b.AddPlank(new Vector3(0f, -0.012f, -0.005f), new Vector3(0f, -0.045f, 0.04f), 0.008f, 0.02f, Vector3.UnitX, look.metalDark);
        b.AddPlank(new Vector3(0f, -0.045f, 0.04f), new Vector3(0f, -0.015f, 0.075f), 0.008f, 0.02f, Vector3.UnitX, look.metalDark);
        b.AddPlank(new Vector3(-0.022f, 0.03f, 0.0f), new Vector3(-0.058f, 0.004f, -0.012f), 0.012f, 0.012f, Vector3.UnitY, look.metal);
        b.AddSphere(new Vector3(-0.062f, 0.0f, -0.014f), 0.012f, 3, 6, look.metalDark);

        // Barrel with its muzzle brake, and the folded bipod under the fore-end.
        Tube(b, new Vector3(0f, bore, 0.21f), 0.012f, 0.69f, 10, look.metal);
        Tube(b, new Vector3(0f, bore, 0.86f), 0.017f, 0.07f, 8, look.metalDark);
        b.AddBox(new Vector3(0f, bore, 0.895f), new Vector3(0.036f, 0.022f, 0.012f), look.metalDark);
        b.AddPlank(new Vector3(0.016f, -0.04f, 0.34f), new Vector3(0.016f, -0.045f, 0.55f), 0.01f, 0.008f, Vector3.UnitY, look.metalDark);
        b.AddPlank(new Vector3(-0.016f, -0.04f, 0.34f), new Vector3(-0.016f, -0.045f, 0.55f), 0.01f, 0.008f, Vector3.UnitY, look.metalDark);

        // Scope: rings, tube, turrets, the objective bell with its lens, the eyepiece.
        const float axis = 0.098f;
        foreach (var z in (ReadOnlySpan<float>)[0.0f, 0.16f])
        {
            b.AddBox(new Vector3(0f, 0.068f, z), new Vector3(0.03f, 0.022f, 0.024f), look.metalDark);
            Tube(b, new Vector3(0f, axis, z - 0.012f), 0.026f, 0.024f, Round, look.metalDark);
        }

        Tube(b, new Vector3(0f, axis, -0.08f), 0.021f, 0.34f, Round, look.scope);
        Tube(b, new Vector3(0f, axis, 0.225f), 0.0218f, 0.008f, Round, look.accent);
        b.AddCylinder(new Vector3(0f, axis + 0.032f, 0.08f), 0.014f, 0.026f, 10, look.metalDark);
        b.Push(new Vector3(0.032f, axis, 0.08f), AlongX).AddCylinder(Vector3.Zero, 0.013f, 0.024f, 10, look.metalDark).Pop();
        Frustum(b, new Vector3(0f, axis, 0.26f), 0.021f, 0.034f, 0.07f, Round, look.scope);
        Tube(b, new Vector3(0f, axis, 0.33f), 0.035f, 0.035f, Round, look.metalDark);
        Tube(b, new Vector3(0f, axis, 0.365f), 0.029f, 0.004f, Round, look.lens);
        Frustum(b, new Vector3(0f, axis, -0.16f), 0.029f, 0.021f, 0.08f, Round, look.scope);
        Tube(b, new Vector3(0f, axis, -0.18f), 0.03f, 0.02f, Round, look.metalDark);
        Tube(b, new Vector3(0f, axis, -0.184f), 0.024f, 0.004f, Round, look.lens);
        return b.Build("Rifle");
    }

    private static MeshData BuildMachineGunBody(MachineGunLook look)
    {
        var b = new MeshBuilder();
        const float axis = MachineGunAxis;

        // Receiver with its cover, the back plate with the rear grip, the carry handle.
        b.AddBox(new Vector3(0f, 0.07f, 0.06f), new Vector3(0.11f, 0.15f, 0.44f), look.body);
        b.AddBox(new Vector3(0f, 0.152f, 0.04f), new Vector3(0.1f, 0.016f, 0.36f), look.bodyDark);
        b.AddBox(new Vector3(0.056f, 0.06f, 0.1f), new Vector3(0.004f, 0.05f, 0.2f), look.bodyDark);
        b.AddBox(new Vector3(0f, 0.07f, -0.17f), new Vector3(0.124f, 0.17f, 0.024f), look.bodyDark);
        b.AddBox(new Vector3(0f, -0.045f, -0.1f), new Vector3(0.042f, 0.13f, 0.055f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), look.grip);
        b.AddPlank(new Vector3(0f, 0.16f, -0.02f), new Vector3(0f, 0.225f, 0.03f), 0.03f, 0.024f, Vector3.UnitX, look.grip);
        b.AddPlank(new Vector3(0f, 0.225f, 0.025f), new Vector3(0f, 0.225f, 0.21f), 0.03f, 0.024f, Vector3.UnitX, look.grip);
        b.AddPlank(new Vector3(0f, 0.225f, 0.205f), new Vector3(0f, 0.16f, 0.25f), 0.03f, 0.024f, Vector3.UnitX, look.grip);

        // Barrel jacket with vents, its front ring, and the front grip below it.
        Tube(b, new Vector3(0f, axis, 0.28f), 0.054f, 0.36f, 10, look.jacket);
        for (var i = 0; i < 4; i++)
        {
            b.AddBox(new Vector3(0.052f, axis + 0.012f, 0.33f + i * 0.075f), new Vector3(0.008f, 0.022f, 0.045f), look.bodyDark);
        }

        Tube(b, new Vector3(0f, axis, 0.63f), 0.058f, 0.025f, 10, look.bodyDark);
        b.AddBox(new Vector3(0f, -0.035f, 0.38f), new Vector3(0.045f, 0.13f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f), look.grip);

        // Ammunition box on the seen side, with its lid, a stencil stripe and the belt to the feed.
        b.AddBox(new Vector3(0.125f, 0.015f, 0.06f), new Vector3(0.13f, 0.15f, 0.22f), look.ammo);
        b.AddBox(new Vector3(0.125f, 0.094f, 0.06f), new Vector3(0.136f, 0.014f, 0.226f), look.bodyDark);
        b.AddBox(new Vector3(0.191f, 0.03f, 0.06f), new Vector3(0.004f, 0.025f, 0.16f), look.accent);
        for (var i = 0; i < 6; i++)
        {
            var t = i / 5f;
            var at = new Vector3(0.115f - 0.06f * t, 0.108f + 0.04f * MathF.Sin(t * MathF.PI * 0.5f), 0.06f);
            Tube(b, at with { Z = 0.035f }, 0.0065f, 0.05f, 6, look.brass);
            b.AddBox(at with { Z = 0.06f }, new Vector3(0.016f, 0.004f, 0.012f), look.bodyDark);
        }

        return b.Build("MachineGun");
    }

    private static MeshData BuildMachineGunBarrels(MachineGunLook look)
    {
        var b = new MeshBuilder();
        const int count = 6;
        Tube(b, new Vector3(0f, 0f, 0.28f), 0.012f, 0.6f, 6, look.bodyDark);
        for (var i = 0; i < count; i++)
        {
            var angle = i * 2f * MathF.PI / count;
            var at = new Vector3(MathF.Cos(angle) * 0.027f, MathF.Sin(angle) * 0.027f, 0.28f);
            Tube(b, at, 0.0085f, MuzzleLength - 0.28f, 6, look.barrel);
            Tube(b, at with { Z = MuzzleLength }, 0.0045f, 0.003f, 5, look.grip);
        }

        Tube(b, new Vector3(0f, 0f, 0.68f), 0.04f, 0.02f, count, look.bodyDark);
        Tube(b, new Vector3(0f, 0f, MuzzleLength - 0.05f), 0.04f, 0.025f, count, look.bodyDark);
        return b.Build("MachineGunBarrels");
    }

    private static MeshData BuildGrenade(GrenadeLook look)
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, GrenadeRadius, 0.085f, Round, look.body);
        foreach (var y in (ReadOnlySpan<float>)[-0.03f, 0.03f])
        {
            b.AddCylinder(new Vector3(0f, y, 0f), 0.0292f, 0.007f, Round, look.band);
        }

        b.AddFrustum(new Vector3(0f, 0.0425f, 0f), 0.022f, 0.014f, 0.02f, 10, look.head);
        b.AddCylinder(new Vector3(0f, 0.068f, 0f), 0.0145f, 0.012f, 10, look.head);
        b.AddPlank(new Vector3(0.018f, 0.07f, 0f), new Vector3(0.032f, -0.03f, 0f), 0.012f, 0.003f, Vector3.UnitX, look.lever);
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var at = new Vector3(-0.026f + MathF.Cos(angle) * 0.011f, 0.07f + MathF.Sin(angle) * 0.011f, 0f);
            b.AddBox(at, new Vector3(0.005f, 0.005f, 0.003f), look.ring);
        }

        return b.Build("Grenade");
    }

    // A cylinder lying along +z from its back face's centre.
    private static void Tube(MeshBuilder b, Vector3 back, float radius, float length, int segments, Color color) =>
        Frustum(b, back, radius, radius, length, segments, color);

    private static void Frustum(MeshBuilder b, Vector3 back, float backRadius, float frontRadius, float length, int segments, Color color) =>
        b.Push(back, AlongZ).AddFrustum(Vector3.Zero, backRadius, frontRadius, length, segments, color).Pop();
}
