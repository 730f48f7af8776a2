-- The 3D stage (--set scene=stage): the mannequin casts a real-time shadow onto the ground through the
-- shadow camera, a second one a planar shadow on the platform; buttons place and remove two baked scene
-- pieces through the lightmap operations and switch the rain; the environment light turns every few
-- seconds. --set shadow=0 leaves the shadow camera out, --set rain=1 starts with rain,
-- --set pieces=1 places both pieces as soon as their bundle is open (and with --set quit_when_placed=1
-- then ends the run), --set quit_after=N ends the run after N updates.

require("login_backdrop").hide()

local stage = require("lighting_stage").create()
local shadow_camera = stage:Find("ShadowCamera")
if Nox2D.Args.shadow == "0" then
    shadow_camera:DestroyImmediate()
    shadow_camera = nil
else
    -- The stage is small: a tight view gives a crisp shadow; the camera looks along the stage's sun.
    LuaHelper.SetShadowCameraRotation(shadow_camera, 50, 30, 0)
    LuaHelper.SetShadowCameraOrthographicSize(shadow_camera, 4)
    LuaHelper.SetFarClipPlane(shadow_camera, 20)
    LuaHelper.ApplyShadow(shadow_camera, stage:Find("Ground"))
    LuaHelper.ApplyShadow(shadow_camera, stage:Find("Platform"))
end

local planar = stage:Find("PlanarLight"):GetComponent("SetShaderLightInformation")
LuaHelper.SetShaderLightProperty(planar, Vector3(40, 90, 0), 0.6, Color(0.12, 0.12, 0.2, 0.55))

local width, height = Nox2D.ScreenSize()
if width == 0 or height == 0 then
    width, height = 1280, 720
end

local bar = Nox2D.Rect { x = 0, y = height - 96, w = width, h = 96, z = 5, color = { 0.08, 0.09, 0.14, 0.82 } }
Nox2D.Text {
    x = 24, y = 20, w = 600, h = 44, z = 5,
    text = "光影舞台", size = 34, color = { 1, 0.85, 0.42, 1 },
}
local status = Nox2D.Text {
    parent = bar, x = width - 380, y = 30, w = 360, h = 36, z = 1,
    text = "", size = 22, align = "right", color = { 0.86, 0.9, 1, 1 },
}

-- Baked pieces: built from the bundle "stage" once it is open, placed into a slot on demand. The host
-- keeps no record of lightmap ranges: each placed piece's start index is kept here.
local pieces = {
    arch = { slot = "SlotA", label = "石拱" },
    steps = { slot = "SlotB", label = "台阶" },
}
local order = { "arch", "steps" }
local bundle

local function show_status()
    status:SetText("光照贴图 " .. LuaHelper.GetLightmapLength() .. " 张")
end

local function place(name)
    local piece = pieces[name]
    if piece.object ~= nil or bundle == nil then
        return
    end
    local object = ScenePiece.Build(
        bundle:LoadAsset(name .. ".piece").Text,
        bundle:LoadAsset(name .. ".lightmap").Text,
        bundle:LoadAsset(name .. "_lightmap0").Texture)
    object:SetParent(stage:Find(piece.slot), false)
    piece.object = object
    piece.start = LuaHelper.SceneLoadAdditionLightmap(object)
    piece.count = 1
    LuaHelper.LoadPrefabInternalLightmap(object, piece.start)
    piece.button:SetText("移除" .. piece.label)
    show_status()
end

local function remove(name)
    local piece = pieces[name]
    if piece.object == nil then
        return
    end
    LuaHelper.SceneRmvAdditionLightmap(piece.start, piece.start + piece.count)
    piece.object:DestroyImmediate()
    piece.object = nil
    -- Pieces behind the cut range moved down: point their renderers at their new start.
    for _, other_name in ipairs(order) do
        local other = pieces[other_name]
        if other.object ~= nil and other.start > piece.start then
            other.start = other.start - piece.count
            LuaHelper.LoadPrefabInternalLightmap(other.object, other.start)
        end
    end
    piece.button:SetText("放置" .. piece.label)
    show_status()
end

local BUTTON_W = 150
local function button(index, text, on_click)
    local b
    b = Nox2D.Button {
        parent = bar, x = 24 + (index - 1) * (BUTTON_W + 12), y = 18, w = BUTTON_W, h = 60, z = 1,
        text = text, size = 22, color = { 0.22, 0.5, 0.86, 1 }, textColor = { 1, 1, 1, 1 },
        onClick = function() on_click(b) end,
    }
    return b
end

for i, name in ipairs(order) do
    local piece = pieces[name]
    piece.button = button(i, "放置" .. piece.label, function()
        if piece.object == nil then
            place(name)
        else
            remove(name)
        end
    end)
end

local rain = stage:Find("Rain")
if Nox2D.Args.rain == "1" then
    rain:SetActive(true)
end
local function rain_text() return rain.ActiveSelf and "雨：开" or "雨：关" end
button(3, rain_text(), function(b)
    rain:SetActive(not rain.ActiveSelf)
    b:SetText(rain_text())
end)

-- The stage's bundle, fetched the way bundle_demo.lua fetches: by file and offset from the packed resources.
local packed_bundles = require("packed_bundles")
if packed_bundles.available then
    packed_bundles.open("stage_demo", "stage", function(opened)
        bundle = opened
        print("stage_demo: the stage's pieces are ready")
        if Nox2D.Args.pieces == "1" then
            place("arch")
            place("steps")
            print("stage_demo: placed the arch at " .. pieces.arch.start .. " and the steps at " .. pieces.steps.start
                .. ", " .. LuaHelper.GetLightmapLength() .. " lightmaps")
            if Nox2D.Args.quit_when_placed == "1" then
                remove("arch")
                print("stage_demo: removed the arch, the steps start at " .. pieces.steps.start .. ", " .. LuaHelper.GetLightmapLength() .. " lightmap")
                Nox2D.Quit(0)
            end
        end
    end)
else
    print("stage_demo: no bundles in this build; the pieces stay away")
end

-- The environment light turns a quarter round every four seconds.
local lighting = stage:Find("Lighting"):GetComponent("SceneLightingParam")
local turn_yaw, since_turn = 0, 0
local quit_after = tonumber(Nox2D.Args.quit_after)
local frames = 0
show_status()

Nox2D.OnUpdate(function(dt)
    frames = frames + 1
    since_turn = since_turn + dt
    if since_turn >= 4 then
        since_turn = 0
        turn_yaw = turn_yaw + 90
        lighting:SetLerpEnvRotation(Vector3(0, turn_yaw, 0), 1.5)
    end
    if quit_after and frames == quit_after then
        Nox2D.Quit(0)
    end
end)
