-- A small game for the debugger's tests: its line numbers are read by tests/dap/debugger.test.js.
local helper = require("helper")
local hero = SceneObject("Hero")
hero.LocalPosition = Vector3(1, 2, 3)
local count = 0

Nox2D.OnUpdate(function(dt)
    count = count + 1

    local total = helper.add(count, 10)
    if count == 3 then
        print("third update " .. total)
    end
    if count == 4 then
        error("boom at update " .. count)
    end
    if hero.Name ~= "Hero" then return end
    if count >= 400 and Nox2D.ReloadState then
        Nox2D.Quit(0)
    end
end)
-- The test saves this file once: the reloaded game then ends by itself.
Nox2D.OnReload(function() return { reloaded = true } end)
