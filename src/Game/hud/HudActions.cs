/*
 * Declares the trigger states and delegates for fire, scope and projectile actions.
 */
namespace MintleSniper.Game.Hud;

public enum FireTriggerState
{
    Pressed = 0,
    Release = 1,
}

public delegate void FireAction(FireTriggerState fireTriggerState);

public delegate void OnScope();

public delegate void ProjectileAction();
