-- The mannequin in the model panel comes alive: its clips (idle, wave) and its sparkles come from the
-- bundle "hero" (built from the JSON sources in game/bundles/hero), a state machine plays them, and the
-- moments registered with its AnimationEventListener are shown as they arrive. A strip under the title
-- panel holds the buttons: wave, sparkles, the "buff" colour, and the high or low quality look.
-- --set anim=wave,fx,buff,low presses those buttons as soon as the character is ready (for screenshots);
-- --set anim_quit=wave:1.30 ends the game (exit code 0) when that event arrives (for tests).

if LuaHelper == nil or LuaHelper.ReplayParticle == nil or SceneObject == nil or AnimatorController == nil or vestra == nil then
    print("anim_demo: no animation surface in this host; nothing to show")
    return
end

-- In interface units, as main.lua lays its panels out.
local width, height = Nox2D.UiSize()
if width == 0 or height == 0 then
    width, height = 1280, 720
end

local PANEL_W, PANEL_H, MODEL_W, GAP = 560, 360, 420, 40
local left = (width - PANEL_W - GAP - MODEL_W) / 2
local STRIP_H = 150
local strip = Nox2D.Rect {
    x = left, y = (height - PANEL_H) / 2 + PANEL_H + 12, w = PANEL_W, h = STRIP_H,
    color = { 0.15, 0.17, 0.26, 0.96 },
}

local state_line = Nox2D.Text {
    parent = strip, x = 16, y = 8, w = PANEL_W - 32, h = 28,
    text = "角色准备中…", size = 20, align = "left", color = { 1, 0.85, 0.42, 1 },
}
local event_line = Nox2D.Text {
    parent = strip, x = 16, y = 116, w = PANEL_W - 32, h = 26,
    text = "动画事件：—", size = 18, align = "left", color = { 0.66, 0.7, 0.82, 1 },
}

local hero, animator, fx, listener
local asked = false
local buff_on, low_quality = false, false
local heard, logged = {}, {}

local function show_event(text)
    heard[#heard + 1] = text
    if #heard > 4 then
        table.remove(heard, 1)
    end
    event_line:SetText("动画事件：" .. table.concat(heard, "  "))
    -- The strip shows every event; the log gets the first of each, not a line every loop.
    if not logged[text] then
        logged[text] = true
        print("anim_demo: event " .. text)
    end
    if text == Nox2D.Args.anim_quit then
        print("anim_demo: quitting after " .. text)
        Nox2D.Quit(0)
    end
end

local BUTTON_W = (PANEL_W - 32 - 3 * 12) / 4
local function button(index, text, on_click)
    return Nox2D.Button {
        parent = strip, x = 16 + (index - 1) * (BUTTON_W + 12), y = 44, w = BUTTON_W, h = 60,
        text = text, size = 22, color = { 0.22, 0.5, 0.86, 1 }, textColor = { 1, 1, 1, 1 },
        onClick = function()
            if hero ~= nil then
                on_click()
            end
        end,
    }
end

local actions = {}

function actions.wave()
    animator:SetTrigger("wave")
end

function actions.fx()
    LuaHelper.ReplayParticle(fx)
end

local buff_button
function actions.buff()
    buff_on = not buff_on
    local a = buff_on and 0.42 or 0
    LuaHelper.SetActorBuffColorAdd(hero, { "body", "arm_l", "arm_r" }, 0.95, 0.3, 0.12, a)
    LuaHelper.SetActorColorAdd(hero, buff_on and 0.18 or 0)
    buff_button:SetText(buff_on and "增益：开" or "增益：关")
end

local quality_button
function actions.low()
    low_quality = not low_quality
    if low_quality then
        LuaHelper.ApplyHeroLowQuality(hero, "Vestra/HeroHigh", Shader.Find("Vestra/HeroLow"),
            Color(1, 0.96, 0.88, 1), 0.85, Vector4(0.35, 0.75, -0.55, 0),
            Color(0.45, 0.55, 0.9, 1), 0.35, Vector4(-0.7, 0.1, 0.4, 0))
    else
        LuaHelper.ApplyHeroHighQuality(hero, "Vestra/HeroLow", Shader.Find("Vestra/HeroHigh"))
    end
    quality_button:SetText(low_quality and "画质：低" or "画质：高")
end

button(1, "挥手", actions.wave)
button(2, "特效", actions.fx)
buff_button = button(3, "增益：关", actions.buff)
quality_button = button(4, "画质：高", actions.low)

-- The clips become the character's state machine: idle loops; the trigger "wave" plays the wave once.
local function rig(bundle)
    local idle = bundle:LoadAsset("idle")
    local wave = bundle:LoadAsset("wave")
    local controller = AnimatorController("mannequin")
    controller:AddParameter("wave", AnimatorController.Trigger)
    local idle_state = controller:AddState("Idle", idle)
    local wave_state = controller:AddState("Wave", wave)
    controller:AddTriggerTransition(idle_state, wave_state, "wave", 0.15)
    controller:AddExitTransition(wave_state, idle_state, 1, 0.25)
    animator.RuntimeAnimatorController = controller
    fx:GetComponent("ParticleSystem").Settings = bundle:LoadAsset("sparkle")

    listener.uEvetListener = show_event
    listener:AddEventListener("wave", { 0.3, 0.8, 1.3 })
    listener:AddEventListener("idle", { 1 })
    print("anim_demo: the mannequin plays idle and wave from bundle hero")

    for name in string.gmatch(Nox2D.Args.anim or "", "[^,]+") do
        if actions[name] ~= nil then
            actions[name]()
        end
    end
end

Nox2D.OnUpdate(function()
    if hero ~= nil and vestra.isnull(hero) then
        -- The view and its model went; a new one is rigged again when it appears.
        hero, asked = nil, false
    end
    if hero == nil then
        hero = SceneObject.Find("Mannequin/Content/Mannequin")
        if hero == nil then
            return
        end
        animator = hero:GetComponent("Animator")
        listener = hero:GetComponent("AnimationEventListener")
        fx = hero:Find("fx")
    end
    if not asked then
        asked = true
        LuaHelper.LoadAssetBundleAsync("hero", rig, function()
            print("anim_demo: bundle hero did not load")
            state_line:SetText("资源包 hero 加载失败")
        end, false)
    end
    local current = animator.CurrentStateName
    if current ~= nil then
        local names = { Idle = "待机", Wave = "挥手" }
        state_line:SetText("状态：" .. (names[current] or current) .. (animator.IsInTransition and " → " .. (names[animator.NextStateName] or "") or ""))
    end
end)
