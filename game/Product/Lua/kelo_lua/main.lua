-- The game's top-level flow. The preload procedure runs this module and then "ClientInit"; the Lua
-- procedure forwards its hooks to "ClientEnter", "ClientUpdate", "ClientLeave" and "ClientDestroy"
-- for as long as the game runs.
--
-- Entering: the boot's loading screen closes, the main menu opens (it fades itself in) and the menu
-- music starts. Work a form wants done after the current frame (re-opening itself, for example) goes
-- through Client.Defer and runs in the next ClientUpdate. Client.MainMenu is the open menu's
-- instance (the menu sets and clears it).

Client = Client or {}

-- The UI groups of the game, by name, with their depths (a higher group draws above a lower one).
Client.UIGroups = {
    Main = { name = "Main", depth = 1 },
}

-- The forms the game opens: the asset the UI manager loads and the group it goes into. The form's
-- script is game_lua/UI/<name>/<name>, <name> being the asset's file name.
Client.Forms = {
    MainMenu = { asset = Kelo.AssetUtility.GetPrefabPath("UI/MainMenuForm"), group = "Main" },
}

Client.MenuMusic = "menu_loop.wav"

local deferred = {}

--- Runs fn (with no arguments) at the next ClientUpdate, in the order the calls were deferred.
function Client.Defer(fn)
    deferred[#deferred + 1] = fn
end

--- Opens a form of Client.Forms; userData reaches the form's "CPreOpen".
function Client.OpenForm(form, userData)
    Kelo.UIExtension.Open(form.asset, form.group, userData)
end

function ClientInit()
    -- Message bodies to and from the game servers are encoded with these schemas.
    require("kelo_lua.schemas").LoadAll()
    local ui = Kelo.Game.UI
    for _, group in pairs(Client.UIGroups) do
        if not ui:HasUIGroup(group.name) then
            ui:AddUIGroup(group.name, group.depth)
        end
    end
end

function ClientEnter(procedure, fsm)
    -- Kept for scripts that restart the game's flow: Client.Procedure:ChangeLuaState(Client.Fsm).
    Client.Procedure = procedure
    Client.Fsm = fsm
    Kelo.Game.GameData:CloseLoadingUI()
    Client.OpenForm(Client.Forms.MainMenu)
    Kelo.SoundExtension.PlayMusic(Client.MenuMusic)
end

function ClientUpdate(fsm, elapsed, realElapsed)
    if #deferred == 0 then
        return
    end
    -- Work deferred while this runs waits for the next frame.
    local now = deferred
    deferred = {}
    for _, fn in ipairs(now) do
        fn()
    end
end

function ClientLeave(fsm, isShutdown)
    deferred = {}
    if isShutdown then
        return
    end
    -- Leaving for a re-enter (ChangeLuaState): close what ClientEnter opened, so it opens once again.
    Kelo.SoundExtension.StopMusic()
    if Client.MainMenu then
        Client.MainMenu.Controller:Close(true)
    end
end

function ClientDestroy()
    deferred = {}
    Client.Procedure = nil
    Client.Fsm = nil
end
