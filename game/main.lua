-- The sample game's title screen: a panel with the game's title, a start button that counts its
-- clicks, and a line that shows the frames and seconds played. With --set quit_after=N the game ends
-- itself (exit code 0) after N updates, which is how tests run it.

print("main.lua running")

local width, height = Nox2D.ScreenSize()
if width == 0 or height == 0 then
    width, height = 1280, 720
end

local PANEL_W, PANEL_H = 560, 360

Nox2D.Rect { x = 0, y = 0, w = width, h = height, z = -10, color = { 0.06, 0.07, 0.12, 1 } }

local panel = Nox2D.Rect {
    x = (width - PANEL_W) / 2, y = (height - PANEL_H) / 2, w = PANEL_W, h = PANEL_H,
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

local quit_after = tonumber(Nox2D.Args.quit_after)
local frames, seconds = 0, 0

Nox2D.OnUpdate(function(dt)
    frames = frames + 1
    seconds = seconds + dt
    clock:SetText(string.format("第 %d 帧 · %.1f 秒", frames, seconds))
    if quit_after and frames == quit_after then
        print("main.lua quitting after " .. frames .. " updates")
        Nox2D.Quit(0)
    end
end)

require("bundle_demo")
