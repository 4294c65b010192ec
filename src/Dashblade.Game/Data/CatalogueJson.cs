using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dashblade.Data;

/// <summary>
/// The catalogue's reader, made when the game is built: the same rules as
/// <see cref="SetupManager.jsonOptions"/> (fields, case-sensitive names, comments and trailing
/// commas allowed) without finding the records' members by reflection at the start.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SetupManager.ConfigRoot))]
internal sealed partial class CatalogueJson : JsonSerializerContext;
