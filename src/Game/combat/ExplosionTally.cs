using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>How many barrels and gas cylinders have gone off in this match.</summary>
public sealed class ExplosionTally : Component
{
    public int BarrelsExploded { get; private set; }

    public int CylindersExploded { get; private set; }

    public void Count(ExplosiveProp prop)
    {
        if (prop is Barrel)
        {
            BarrelsExploded++;
        }
        else if (prop is Cylinder)
        {
            CylindersExploded++;
        }
    }
}
