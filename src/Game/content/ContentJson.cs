using System.Text.Json.Serialization;
using FlorbsSDK;
using MintleSniper.Game.Art;
using MintleSniper.Game.Autoplay;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Effects;

namespace MintleSniper.Game.Content;

/// <summary>
/// The readers of the authored files, written when the game is built: reading them by reflection
/// made the JSON reader ready for each kind of data at start-up, a quarter of a second before the window.
/// </summary>
[JsonSerializable(typeof(AutoplayTuning))]
[JsonSerializable(typeof(BattlefieldLook))]
[JsonSerializable(typeof(BridgeDeployment))]
[JsonSerializable(typeof(ControlsContent))]
[JsonSerializable(typeof(Dictionary<string, ParticleEffectDefinition>))]
[JsonSerializable(typeof(DifficultyTable))]
[JsonSerializable(typeof(EnemiesContent))]
[JsonSerializable(typeof(HudStyle))]
[JsonSerializable(typeof(MatchTuning))]
[JsonSerializable(typeof(ModelLooks))]
[JsonSerializable(typeof(PathSet))]
[JsonSerializable(typeof(PropsContent))]
[JsonSerializable(typeof(SettingsContent))]
[JsonSerializable(typeof(SniperWeapon))]
[JsonSerializable(typeof(WalletDeployment))]
[JsonSerializable(typeof(WaveDetails[]))]
[JsonSerializable(typeof(WeaponRigContent))]
internal sealed partial class ContentJson : JsonSerializerContext;
