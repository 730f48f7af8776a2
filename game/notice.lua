-- The notice line: with --set notice=URL the game fetches a short text from URL and shows it in a bar
-- above the title panel, or says there that it could not be fetched. Without the option nothing shows.

local url = Nox2D.Args.notice
if url == nil or url == "" then
    return
end

-- Longer notices are cut here: the bar holds one line of about 32 characters at this size.
local FONT_SIZE = 22
local BAR_H = 56

local width = Nox2D.UiSize()
if width == 0 then
    width = 1280
end

-- main.lua says where the bar goes (above its title panel); otherwise it is centred near the top.
local area = NOTICE_AREA or { x = (width - 760) / 2, y = 64, w = 760 }
local BAR_W = area.w
local MAX_CHARS = math.floor((BAR_W - 32) / FONT_SIZE) - 2

local bar = Nox2D.Rect {
    parent = area.parent, x = area.x, y = area.y, w = BAR_W, h = BAR_H, z = 5,
    color = { 0.11, 0.13, 0.22, 0.94 },
}

local label = Nox2D.Text {
    parent = bar, x = 16, y = 0, w = BAR_W - 32, h = BAR_H, z = 1,
    text = "公告加载中…", size = FONT_SIZE, align = "center", color = { 0.72, 0.76, 0.88, 1 },
}

-- One line: runs of white space become one space, and at most MAX_CHARS characters are kept.
local function one_line(text)
    text = text:gsub("%s+", " "):match("^ ?(.-) ?$")
    local chars = utf8.len(text)
    if chars and chars > MAX_CHARS then
        text = text:sub(1, utf8.offset(text, MAX_CHARS + 1) - 1) .. "…"
    end
    return text
end

LuaHelper.SendGetVestraWebRequest(url, function(body)
    local text = one_line(body)
    if text == "" then
        text = "暂无公告"
    end
    print("notice: fetched " .. #body .. " bytes")
    label:SetText("公告：" .. text)
    label:SetColor({ 1, 0.93, 0.7, 1 })
end, function()
    print("notice: could not fetch " .. url)
    label:SetText("公告获取失败")
    label:SetColor({ 1, 0.55, 0.5, 1 })
end)
