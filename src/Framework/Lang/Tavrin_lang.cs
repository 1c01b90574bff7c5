using Trays.Platform.Scenes;

namespace Trays.Framework;

/// <summary>
/// The language component. The hub holds it in <c>lang</c>; its language packs live in this
/// folder and join this class.
/// </summary>
public partial class Tavrin_lang : Component;

/// <summary>The texts an app refreshes after a language change; filled by the language half.</summary>
public partial class Tavrin_lang_show : Component;
