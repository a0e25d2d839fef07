using System.Text.Json.Serialization;

namespace Tumble.Desktop;

/// <summary>
/// The JSON the desktop host reads before its window opens, written at build time: reading it by
/// reflection cost the returning player's start 25 to 40 ms before the window could open.
/// </summary>
[JsonSerializable(typeof(WindowMemory.Saved))]
[JsonSerializable(typeof(Settings))]
internal sealed partial class DesktopJson : JsonSerializerContext;
