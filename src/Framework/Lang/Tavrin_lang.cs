using Trays.Platform.Scenes;

namespace Trays.Framework;

/// <summary>
/// The language component. The hub holds it in <c>lang</c>.
/// </summary>
public class Tavrin_lang : Component;

/// <summary>The texts an app refreshes after a language change.</summary>
public class Tavrin_lang_show : Component;
