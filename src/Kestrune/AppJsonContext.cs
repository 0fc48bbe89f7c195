using System.Text.Json.Serialization;

namespace Kestrune;

/// <summary>
/// The metadata of every record the app reads from JSON (the account server's answers, the settings file,
/// the audio and tips files), generated at build time so reading them needs no reflection; <see cref="AppRecords"/> reads them.
/// Field names are the JSON keys.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ServerResponse))]
[JsonSerializable(typeof(StatusResponse))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(UserResponse))]
[JsonSerializable(typeof(AppSettings))]
[JsonSerializable(typeof(List<HintAndTip>))]
[JsonSerializable(typeof(AudioAssetFiles.SoundLibraryFile))]
[JsonSerializable(typeof(AudioAssetFiles.PlaylistsFile))]
internal sealed partial class AppJsonContext : JsonSerializerContext;
