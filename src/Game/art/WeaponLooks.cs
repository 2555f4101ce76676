using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>The authored colours of the first-person weapons, the stun grenade and the scope picture.</summary>
public sealed record WeaponLooks(RifleLook rifle, MachineGunLook machineGun, GrenadeLook grenade, ScopeLook scope);

/// <summary>The sniper rifle: a polymer stock, blued metal and a long scope with a tinted lens.</summary>
public sealed record RifleLook(Color stock, Color stockDark, Color metal, Color metalDark, Color scope, Color lens, Color accent);

/// <summary>The machine gun: receiver, barrel jacket, the spinning barrels, grips and the ammunition box with its belt.</summary>
public sealed record MachineGunLook(Color body, Color bodyDark, Color barrel, Color jacket, Color grip, Color ammo, Color brass, Color accent);

/// <summary>The stun grenade: canister, bands, fuse head, lever and pull ring.</summary>
public sealed record GrenadeLook(Color body, Color band, Color head, Color lever, Color ring);

/// <summary>
/// The scope picture: the dark mask round the lens, the lens's rim, a faint glass tint, the
/// reticle, and the zoom dial with its mark and labels.
/// </summary>
public sealed record ScopeLook(Color mask, Color rim, Color glass, Color reticle, Color dial, Color dialMark, Color label);
