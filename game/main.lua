-- The sample game's title screen: a panel with the game's title, a start button that counts its
-- clicks, and a line that shows the frames and seconds played; beside it a panel with a 3D model in a
-- model view, with buttons that turn the camera, resize the view and switch its outline. With
-- --set quit_after=N the game ends itself (exit code 0) after N updates, which is how tests run it;
-- --set outline=1 starts with the outline on, --set yaw=DEGREES with the camera turned, and
-- --set press=left,right,size,outline presses those model-panel buttons, one every 10 updates from
-- update 20 on (how a window screenshot shows what the buttons do).

print("main.lua running")

if Nox2D.Args.scene == "surfaces" then return require("surface_demo") end
require("character_demo")
if Nox2D.Args.scene == "stage" then return require("stage_demo") end

-- Designed for 1440x850 (room for the bundle card and the character panel above the notice bar, and
-- for the animation strip under the title panel): the interface is scaled to fit any screen whole,
-- and anchors place it, so it stays centred and in one piece from 800x600 to 2400x1080.
Nox2D.SetReferenceResolution(1440, 850)

local PANEL_W, PANEL_H = 560, 360
local MODEL_W, MODEL_H = 420, 540
local GAP = 40

Nox2D.Rect { anchor = "stretch", z = -10, color = { 0.06, 0.07, 0.12, 1 } }

-- The two panels side by side, centred on the screen as one group.
local group = Nox2D.Rect { anchor = "center", w = PANEL_W + GAP + MODEL_W, h = MODEL_H, color = { 0, 0, 0, 0 } }

local panel = Nox2D.Rect {
    parent = group, anchor = "left", w = PANEL_W, h = PANEL_H,
    color = { 0.15, 0.17, 0.26, 0.96 },
}

-- A strip across the panel's top, drawn over the panel, under the title.
Nox2D.Rect { parent = panel, x = 0, y = 0, w = PANEL_W, h = 96, color = { 0.2, 0.24, 0.38, 1 } }

Nox2D.Image { parent = panel, path = "images/badge.png", x = 24, y = 16, w = 64, h = 64, z = 1 }

Nox2D.Text {
    parent = panel, x = 0, y = 16, w = PANEL_W, h = 64, z = 1,
    text = "星海旅人", size = 48, align = "center", color = { 1, 0.85, 0.42, 1 },
}

local status = Nox2D.Text {
    parent = panel, x = 0, y = 120, w = PANEL_W, h = 40,
    text = "点击按钮开始冒险", size = 28, align = "center", color = { 0.92, 0.94, 1, 1 },
}

local clicks = 0
Nox2D.Button {
    parent = panel, x = (PANEL_W - 220) / 2, y = 184, w = 220, h = 68,
    text = "开始游戏", size = 32, color = { 0.22, 0.5, 0.86, 1 }, textColor = { 1, 1, 1, 1 },
    onClick = function()
        clicks = clicks + 1
        status:SetText("已点击 " .. clicks .. " 次")
    end,
}

local clock = Nox2D.Text {
    parent = panel, x = 0, y = 296, w = PANEL_W, h = 32,
    text = "", size = 20, align = "center", color = { 0.66, 0.7, 0.82, 1 },
}

-- The model panel. The host shows the model that the view's name selects: "Mannequin" is the host's
-- built-in mannequin (a name "Mannequin#2" would show a second copy under its own view name).
local model_panel = Nox2D.Rect {
    parent = group, anchor = "right", w = MODEL_W, h = MODEL_H,
    color = { 0.15, 0.17, 0.26, 0.96 },
}

Nox2D.Text {
    parent = model_panel, x = 0, y = 12, w = MODEL_W, h = 40,
    text = "角色预览", size = 28, align = "center", color = { 1, 0.85, 0.42, 1 },
}

local SIZES = { 384, 288, 192 }
local STAGE = 384
local stage_x, stage_y = (MODEL_W - STAGE) / 2, 60
Nox2D.Rect { parent = model_panel, x = stage_x, y = stage_y, w = STAGE, h = STAGE, color = { 0.1, 0.12, 0.19, 1 } }

local yaw = tonumber(Nox2D.Args.yaw) or 0
local outline = Nox2D.Args.outline == "1"
local size_index = 1

local made, view = pcall(Nox2D.ModelView, "Mannequin")
if made then
    local image = Nox2D.ModelViewImage { parent = model_panel, view = view, z = 1 }

    local function place()
        local size = SIZES[size_index]
        view:SetSize(size, size)
        image:SetPosition(stage_x + (STAGE - size) / 2, stage_y + (STAGE - size) / 2)
        image:SetSize(size, size)
    end

    local function aim()
        view:SetCameraProperties({ 0, 0.92, 0 }, 3.1, { 8, yaw, 0 }, 38)
    end

    place()
    aim()
    view:SetOutLine(outline)
    view:SetActive(true)

    local BUTTON_W, BUTTON_Y = 90, 462
    local function button(index, text, on_click)
        return Nox2D.Button {
            parent = model_panel, x = stage_x + (index - 1) * (BUTTON_W + 8), y = BUTTON_Y, w = BUTTON_W, h = 56,
            text = text, size = 20, color = { 0.22, 0.5, 0.86, 1 }, textColor = { 1, 1, 1, 1 },
            onClick = on_click,
        }
    end

    local function turn_left() yaw = yaw - 30; aim() end
    local function turn_right() yaw = yaw + 30; aim() end
    local function resize() size_index = size_index % #SIZES + 1; place() end
    local outline_button
    local function switch_outline()
        outline = not outline
        view:SetOutLine(outline)
        outline_button:SetText(outline and "描边：开" or "描边：关")
    end

    button(1, "左转", turn_left)
    button(2, "右转", turn_right)
    button(3, "尺寸", resize)
    outline_button = button(4, outline and "描边：开" or "描边：关", switch_outline)
    MODEL_PANEL_BUTTONS = { left = turn_left, right = turn_right, size = resize, outline = switch_outline }
else
    print("model view unavailable: " .. tostring(view))
    Nox2D.Text {
        parent = model_panel, x = 0, y = stage_y + STAGE / 2 - 16, w = MODEL_W, h = 32,
        text = "模型视图不可用", size = 24, align = "center", color = { 0.92, 0.94, 1, 1 },
    }
end

local quit_after = tonumber(Nox2D.Args.quit_after)
local frames, seconds = 0, 0

local presses = {}
for key in string.gmatch(Nox2D.Args.press or "", "[^,]+") do
    presses[#presses + 1] = key
end

Nox2D.OnUpdate(function(dt)
    frames = frames + 1
    seconds = seconds + dt
    clock:SetText(string.format("第 %d 帧 · %.1f 秒", frames, seconds))
    local press = frames >= 20 and (frames - 20) % 10 == 0 and presses[(frames - 20) / 10 + 1]
    if press then
        local pressed = MODEL_PANEL_BUTTONS and MODEL_PANEL_BUTTONS[press]
        if pressed then
            pressed()
        else
            print("press: no model-panel button " .. press)
        end
    end
    if quit_after and frames == quit_after then
        print("main.lua quitting after " .. frames .. " updates")
        Nox2D.Quit(0)
    end
end)

-- The notice bar sits above the title panel (in the group's units).
NOTICE_AREA = { parent = group, x = 0, y = (MODEL_H - PANEL_H) / 2 - 72, w = PANEL_W }
require("notice")
require("bundle_demo")
require("anim_demo")
require("engine_demo")
