using MintleSniper.Platform.Scenes;
using ScenePrefab = MintleSniper.Platform.Scenes.Prefab;

namespace MintleSniper.Platform.Effects;

/// <summary>
/// Plays a <see cref="ParticleEffectDefinition"/> at its object: emission starts when the object
/// is enabled (<see cref="PlayOnEnable"/>) or at <see cref="Play"/>, and the particles then fly
/// in world space on their own. A one-shot effect removes its object once its last particle is
/// gone (<see cref="RemoveObjectWhenDone"/>); an instance of a template is recycled for the next
/// one. Disabling the object takes its particles away.
/// </summary>
public sealed class ParticleEffect : Component, IReusable
{
    private ParticleEffectDefinition? definition;
    private bool? removeObjectWhenDone;
    private ParticleSystem? system;

    /// <summary>What to emit; may be set after the component is added, within the same frame.</summary>
    public ParticleEffectDefinition? Definition
    {
        get => definition;
        set
        {
            definition = value;
            RateCredit = new float[value?.Emitters.Length ?? 0];
        }
    }

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Whether emission starts over at the end of every run, until <see cref="Stop"/>.</summary>
    public bool Looping => definition?.Looping ?? false;

    /// <summary>Recycle the object when the effect is done (<see cref="SceneObject.Recycle"/>); true for one-shot effects unless set.</summary>
    public bool RemoveObjectWhenDone
    {
        get => removeObjectWhenDone ?? !Looping;
        set => removeObjectWhenDone = value;
    }

    /// <summary>World height that particles of floor-bound emitters land on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>True while emitting.</summary>
    public bool IsPlaying => Emitting;

    /// <summary>True while emitting or while particles of this effect are still alive.</summary>
    public bool IsAlive => Emitting || Alive > 0;

    public int ParticleCount => Alive;

    internal bool Emitting { get; set; }

    internal bool BurstDue { get; set; }

    internal float Clock { get; set; }

    internal float[] RateCredit { get; private set; } = [];

    internal int Alive { get; set; }

    internal bool Registered { get; set; }

    /// <summary>A template of an object carrying just this effect, which removes itself when done.</summary>
    public static ScenePrefab Prefab(string name, ParticleEffectDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        return new ScenePrefab(name, scene =>
        {
            var effectObject = scene.CreateObject(name);
            effectObject.AddComponent<ParticleEffect>().Definition = definition;
            return effectObject;
        });
    }

    /// <summary>Starts emitting from the beginning of a run; particles already out fly on. Ignored while disabled.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Emitting = true;
        BurstDue = true;
        Clock = 0f;
        Array.Clear(RateCredit);
        system ??= ParticleSystem.For(Engine);
        system.Register(this);
    }

    /// <summary>Stops emitting; the particles out live their lives, then the effect is done.</summary>
    public void Stop()
    {
        Emitting = false;
        BurstDue = false;
    }

    // Disabling took the last use's particles away, and enabling plays from the start.
    void IReusable.ResetForReuse()
    {
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        system?.Release(this);
    }
}
