using Kestrom.Engine.Animation;
using Kestrom.Engine.Scene;
using Animation = Kestrom.Engine.Animation.Animation;

namespace Kestrom.Percussion.Utils;

/// <summary>
/// Switches its object's particle emitter, or its looping animation, with the <c>Effects</c> setting.
/// Particles already out live on when emission stops. Game thread only.
/// </summary>
public sealed class EffectManager : Component
{
    public enum EffectKind { Particle = 0, Animation = 1 }

    public EffectKind effectKind;

    private ParticleEmitter? particleSystem;

    public ParticleEmitter? ParticleSystem => particleSystem ??= GetComponent<ParticleEmitter>();

    // Without a settings record (a scene run without the game) the setting's default holds: on.
    private static bool EffectsOn => Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.Effects) ?? true;

    protected override void Awake() => Settings_OnToggleEffect();

    protected override void OnEnable() => Settings.OnToggleEffect += Settings_OnToggleEffect;

    protected override void OnDisable() => Settings.OnToggleEffect -= Settings_OnToggleEffect;

    private void Settings_OnToggleEffect()
    {
        bool on = EffectsOn;
        switch (effectKind)
        {
            case EffectKind.Particle:
                if (ParticleSystem is { } emitter) emitter.Emitting = on;
                break;
            case EffectKind.Animation:
                var animation = GetComponent<Animation>();
                if (animation is null) break;
                if (on && !animation.IsPlaying) animation.Play();
                else if (!on && animation.IsPlaying) animation.Stop();
                break;
        }
    }
}
