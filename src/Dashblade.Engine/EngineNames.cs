using System.Diagnostics.CodeAnalysis;

// Engine names that follow the platform's own form instead of the naming rules of .editorconfig.
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "reads like DateTime.Now, which it replaces", Scope = "member", Target = "~P:Dashblade.Engine.Clock.Now")]
