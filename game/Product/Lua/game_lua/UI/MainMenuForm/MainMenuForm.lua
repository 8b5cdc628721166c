-- The main menu: the game's title, three buttons (music on/off, language, quit) on a panel, and the
-- build's version. Every text comes from the localization by key, so the menu shows the language of
-- the dictionary that is loaded.
--
-- Life of one opening (the host makes a fresh instance for each): New, CInit (controls found, click
-- listeners added), CPreOpen (texts filled, fade-in started), OnOpenFadeDone (buttons become
-- interactable), CClose (listeners removed).
--
-- The language button steps English -> Korean -> ChineseSimplified -> ChineseTraditional -> English.
-- It stores the choice ("Kelo.Setting.Language", read back by the launch procedure at the next start),
-- switches the localization, reloads the default dictionary for the new language (the dictionary
-- only holds the current language's strings, so the old ones are removed first) and opens the menu
-- again, without a fade, so that every text is looked up anew.

local MainMenuForm = {}
MainMenuForm.__index = MainMenuForm

local CLICK_SOUND = "click.wav"
local MUSIC_GROUP = "Music"
local REOPEN = "language"

-- The languages the default dictionary carries, in the order the language button steps through them.
local LANGUAGES = { "English", "Korean", "ChineseSimplified", "ChineseTraditional" }

--- The language after the one numbered `current` (a Language value); English when `current` is none of LANGUAGES.
function MainMenuForm.NextLanguage(current)
    local Language = Kelo.Framework.Localization.Language
    for i, name in ipairs(LANGUAGES) do
        if Language[name] == current then
            return LANGUAGES[i % #LANGUAGES + 1]
        end
    end
    return LANGUAGES[1]
end

function MainMenuForm.New(controller)
    return setmetatable({ ready = false }, MainMenuForm)
end

function MainMenuForm:CInit(controller)
    self.title = controller:GetControl("Text", "Panel/Title")
    self.version = controller:GetControl("Text", "Panel/Version")
    self.buttons = {
        music = controller:GetControl("Button", "Panel/MusicButton"),
        language = controller:GetControl("Button", "Panel/LanguageButton"),
        quit = controller:GetControl("Button", "Panel/QuitButton"),
    }
    self.labels = {
        music = controller:GetControl("Text", "Panel/MusicButton/Label"),
        language = controller:GetControl("Text", "Panel/LanguageButton/Label"),
        quit = controller:GetControl("Text", "Panel/QuitButton/Label"),
    }
    self:Listen(self.buttons.music, self.OnMusicClick)
    self:Listen(self.buttons.language, self.OnLanguageClick)
    self:Listen(self.buttons.quit, self.OnQuitClick)
end

--- Calls handler(self) when the button is clicked, once the menu is ready.
function MainMenuForm:Listen(button, handler)
    button.OnClick:RemoveAllListeners()
    button.OnClick:AddListener(function()
        if self.ready then
            handler(self)
        end
    end)
end

function MainMenuForm:CPreOpen(userData)
    Client.MainMenu = self
    self:SetReady(false)
    self:Refresh()
    if userData == REOPEN then
        -- Re-opened for a new language: the menu was on screen a moment ago, so no fade.
        self.Controller:FadeIn(false)
        self:SetReady(true)
    else
        self.Controller:FadeIn(true)
    end
end

function MainMenuForm:OnOpenFadeDone()
    self:SetReady(true)
end

function MainMenuForm:CClose(isShutdown, userData)
    self:SetReady(false)
    for _, button in pairs(self.buttons) do
        button.OnClick:RemoveAllListeners()
    end
    if Client.MainMenu == self then
        Client.MainMenu = nil
    end
end

--- Clicks count (and the buttons look interactable) only when the menu is ready.
function MainMenuForm:SetReady(ready)
    self.ready = ready
    for _, button in pairs(self.buttons) do
        button.Interactable = ready
    end
end

--- Fills every text from the localization.
function MainMenuForm:Refresh()
    local localization = Kelo.Game.Localization
    self.title.Value = localization:GetString("MainMenu.Title")
    self.labels.language.Value = localization:GetString("MainMenu.Language")
    self.labels.quit.Value = localization:GetString("MainMenu.Quit")
    local musicKey = Kelo.SoundExtension.IsMuted(MUSIC_GROUP) and "MainMenu.MusicOff" or "MainMenu.MusicOn"
    self.labels.music.Value = localization:GetString(musicKey)
    local buildInfo = Kelo.Game.GameData.BuildInfo
    self.version.Value = buildInfo and localization:GetString("MainMenu.Version", buildInfo.GameVersion) or ""
end

function MainMenuForm:OnMusicClick()
    self.Controller:PlayUISound(CLICK_SOUND)
    Kelo.SoundExtension.Mute(MUSIC_GROUP, not Kelo.SoundExtension.IsMuted(MUSIC_GROUP))
    self:Refresh()
end

function MainMenuForm:OnLanguageClick()
    self.Controller:PlayUISound(CLICK_SOUND)
    local localization = Kelo.Game.Localization
    local name = MainMenuForm.NextLanguage(localization.Language)

    local setting = Kelo.Game.Setting
    setting:SetString(Kelo.Constant.Setting.Language, name)
    setting:Save()

    localization.Language = Kelo.Framework.Localization.Language[name]
    localization:RemoveAllRawStrings()
    Kelo.Game.GameData:InitDefaultDictionary()

    -- Closing runs CClose inside this click; the new opening waits for the next frame.
    self.Controller:Close(true)
    Client.Defer(function()
        Client.OpenForm(Client.Forms.MainMenu, REOPEN)
    end)
end

function MainMenuForm:OnQuitClick()
    self.Controller:PlayUISound(CLICK_SOUND)
    Kelo.Game.Quit()
end

return MainMenuForm
