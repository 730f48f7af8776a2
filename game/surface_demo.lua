-- The surface stage (--set scene=surfaces): a ring of stones and a lawn of grass tiles, each drawn
-- with one instanced draw from one template; the lawn is replaced with ready matrices every two
-- seconds so that it sways; a stream scrolls, a sun flips through its frames (until the star of the
-- bundle "sprites" replaces it, cut from its sprite atlas), and the title carries letter spacing and a
-- gradient. Keys: F switches the frame-rate display, R scatters the stones
-- again. --set fps=1 starts with the display on, --set quit_after=N ends the run after N updates.

require("login_backdrop").hide()
local stage = require("surface_stage").create()
local stones = stage:Find("Stones")
local grass = stage:Find("Grass")
local fps = stage:Find("FPS"):GetComponent("ShowFPS_OnGUI")
fps.Enabled = Nox2D.Args.fps == "1"

local STONES, LAWN_W, LAWN_D = 36, 18, 9
local seed = 7

-- A small generator of its own keeps every run's layout the same.
local function random()
    seed = (seed * 1103515245 + 12345) % 2147483648
    return seed / 2147483648
end

-- Positions for every stone; turns for the first half only and sizes for a third, so that the others
-- take the template's own turn and size.
local function scatter_stones()
    local positions, rotations, scales = {}, {}, {}
    for i = 1, STONES do
        local angle = (i / STONES) * 2 * math.pi + random() * 0.3
        local radius = 2.6 + random() * 1.2
        positions[i] = Vector3(math.cos(angle) * radius - 2.2, 0.2, math.sin(angle) * radius * 0.7 + 1.6)
        if i <= STONES / 2 then
            rotations[i] = Quaternion.Euler(0, random() * 360, 0)
        end
        if i <= STONES / 3 then
            local s = 0.35 + random() * 0.5
            scales[i] = Vector3(s, s * 0.8, s * 0.9)
        end
    end
    LuaHelper.SetSurfaceUpdateInfo(stones, positions, rotations, scales)
end

local function lay_lawn()
    local positions = {}
    for z = 0, LAWN_D - 1 do
        for x = 0, LAWN_W - 1 do
            positions[#positions + 1] = Vector3(0.6 + x * 0.26, 0.02, 0.1 + z * 0.3)
        end
    end
    LuaHelper.SetSurfaceUpdateInfo(grass, positions, {}, {})
end

-- The lawn as ready world matrices: each tile tilted by a wave that runs across it. Each tile is moved
-- in place, so the sway makes no new array of matrices every time.
local lawn
local function sway_lawn(phase)
    local size = Vector3(0.24, 0.04, 0.27)
    local i = 0
    for z = 0, LAWN_D - 1 do
        for x = 0, LAWN_W - 1 do
            local tilt = math.sin(phase + x * 0.5 + z * 0.3) * 18
            local lift = 0.06 + math.sin(phase + x * 0.5) * 0.04
            lawn:SetSurfaceUpdateMatrix(i, Matrix4x4.TRS(Vector3(0.6 + x * 0.26, lift, 0.1 + z * 0.3), Quaternion.Euler(tilt, 0, tilt * 0.5), size))
            i = i + 1
        end
    end
end

print("surface_demo: instanced surfaces " .. (LuaHelper.CheckSurfaceUpdateIns(0) and "supported" or "not supported"))
scatter_stones()
lay_lawn()
lawn = grass:GetComponent("SurfaceGpuInstance")
print("surface_demo: " .. stones:GetComponent("SurfaceGpuInstance").CopyCount .. " stones and "
    .. grass:GetComponent("SurfaceGpuInstance").CopyCount .. " grass tiles placed")

-- The flip-book's frames from the bundle "sprites", fetched by file and offset as bundle_demo.lua does.
local packed_bundles = require("packed_bundles")
if packed_bundles.available then
    packed_bundles.open("surface_demo", "sprites", function(bundle)
        local atlas = SpriteAtlas.Load(bundle, "star.atlas")
        local book = stage:Find("Flipbook"):GetComponent("SpriteFrameAnimation")
        book:SetFrames(atlas)
        book:Play(true)
        print("surface_demo: the flip-book shows the " .. atlas.Count .. " frames of " .. atlas.Name)
    end)
else
    print("surface_demo: no bundles in this build; the flip-book keeps its own frames")
end

local width, height = Nox2D.ScreenSize()
if width == 0 or height == 0 then
    width, height = 1280, 720
end

local bar = Nox2D.Rect { x = 0, y = height - 64, w = width, h = 64, z = 5, color = { 0.08, 0.09, 0.14, 0.8 } }
Nox2D.Text {
    parent = bar, x = 24, y = 16, w = width - 48, h = 32, z = 1,
    text = "F：帧率显示　R：重新摆放石阵", size = 24, color = { 0.9, 0.93, 1, 1 },
}

local quit_after = tonumber(Nox2D.Args.quit_after)
local frames, since_sway, phase = 0, 0, 0

Nox2D.OnUpdate(function(dt)
    frames = frames + 1
    since_sway = since_sway + dt
    if since_sway >= 2 then
        since_sway = 0
        phase = phase + 1.3
        sway_lawn(phase)
    end
    if Input.GetKeyDown(KeyCode.F) then
        fps.Enabled = not fps.Enabled
    end
    if Input.GetKeyDown(KeyCode.R) then
        scatter_stones()
    end
    if quit_after and frames == quit_after then
        print("surface_demo: quitting after " .. frames .. " updates")
        Nox2D.Quit(0)
    end
end)
