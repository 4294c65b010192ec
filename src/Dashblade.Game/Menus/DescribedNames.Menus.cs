using System.Diagnostics.CodeAnalysis;

// Field names of the menus that the game's description gives in upper camel case.

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a field name the game's description gives", Scope = "member", Target = "~F:Dashblade.Menus.MainMenuPanel.CommingSoon")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a field name the game's description gives", Scope = "member", Target = "~F:Dashblade.Menus.SettingsMenu.SoundImg")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a field name the game's description gives", Scope = "member", Target = "~F:Dashblade.Menus.SettingsMenu.MusicImg")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a field name the game's description gives", Scope = "member", Target = "~F:Dashblade.Menus.SettingsMenu.RangeImg")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a field name the game's description gives", Scope = "member", Target = "~F:Dashblade.Menus.SettingsMenu.BloodImg")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a field name the game's description gives", Scope = "member", Target = "~F:Dashblade.Menus.SettingsMenu.SoundSprite")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a field name the game's description gives", Scope = "member", Target = "~F:Dashblade.Menus.SettingsMenu.MusicSprite")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a field name the game's description gives", Scope = "member", Target = "~F:Dashblade.Menus.SettingsMenu.RangeSprite")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a field name the game's description gives", Scope = "member", Target = "~F:Dashblade.Menus.SettingsMenu.BloodSprite")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a lower-camel method the game's description names", Scope = "member", Target = "~M:Dashblade.Menus.SettingsMenu.toggleSound")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a lower-camel method the game's description names", Scope = "member", Target = "~M:Dashblade.Menus.SettingsMenu.toggleMusic")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a lower-camel method the game's description names", Scope = "member", Target = "~M:Dashblade.Menus.SettingsMenu.toggleRangeMarkers")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a lower-camel method the game's description names", Scope = "member", Target = "~M:Dashblade.Menus.SettingsMenu.toggleBlood")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a lower-camel method the game's description names", Scope = "member", Target = "~M:Dashblade.Menus.SettingsMenu.updateSound")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a lower-camel method the game's description names", Scope = "member", Target = "~M:Dashblade.Menus.SettingsMenu.updateMusic")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a lower-camel method the game's description names", Scope = "member", Target = "~M:Dashblade.Menus.SettingsMenu.updateRangeMarkers")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "a lower-camel method the game's description names", Scope = "member", Target = "~M:Dashblade.Menus.SettingsMenu.updateBlood")]
