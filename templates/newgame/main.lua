-- A small Vestra game: a title from a bundle, a button, a 3D character in a model view playing its clips,
-- particles around it, a shadow under it, and a setting kept between runs. Edit it and run it again:
--     vestra --game .
-- (dotnet run --project src/Vestra.App -- --game templates/newgame from the source tree.)

Nox2D.SetReferenceResolution(1280, 720)

-- The title and a line under it; the title's text comes from the bundle "title".
local title = Nox2D.Text { x = 40, y = 30, w = 700, h = 60, text = "…", size = 44, color = { 1, 0.85, 0.42, 1 } }
local status = Nox2D.Text { x = 40, y = 100, w = 700, h = 36, text = "", size = 24, color = { 0.8, 0.84, 0.95, 1 } }

-- A setting kept between runs (in the game's data folder).
local waves = Preferences.GetInt("waves", 0)
local function show_waves() status:SetText("waves so far: " .. waves) end
show_waves()

-- A model view: a 3D scene rendered into a texture that a node of the interface shows.
local view = Nox2D.ModelView("Mannequin")
view:SetSize(480, 480)
view:SetCameraProperties({ 0, 0.95, 0 }, 3.2, { 10, 20, 0 }, 38)
view:SetActive(true)
Nox2D.ModelViewImage { x = 760, y = 140, w = 480, h = 480, view = view }

local hero, animator, sparks

-- The character plays "idle" and, on the trigger "wave", the clip "wave" once.
local function rig(bundle)
    local controller = AnimatorController("hero")
    controller:AddParameter("wave", AnimatorController.Trigger)
    local idle = controller:AddState("Idle", bundle:LoadAsset("idle"))
    local wave = controller:AddState("Wave", bundle:LoadAsset("wave"))
    controller:AddTriggerTransition(idle, wave, "wave", 0.15)
    controller:AddExitTransition(wave, idle, 1, 0.25)
    animator.RuntimeAnimatorController = controller

    -- Particles made here: an object under the model (it takes the view's layer), a system and its renderer.
    local fx = SceneObject("Sparks")
    fx:SetParent(hero, false)
    fx.LocalPosition = Vector3(0, 1.1, -0.3)
    sparks = fx:AddComponent(ParticleSystem())
    sparks.Settings = bundle:LoadAsset("sparkle")
    fx:AddComponent(ParticleSystemRenderer()).SharedMaterial = Material(Shader.Find(ParticleShaders.Additive))

    -- A soft shadow: a flattened dark sphere on the ground under the character.
    local shadow = SceneObject("Shadow")
    shadow:SetParent(hero, false)
    shadow.LocalPosition = Vector3(0, 0.01, 0)
    shadow.LocalScale = Vector3(0.6, 0.02, 0.4)
    local disc = PrimitiveMeshes.CreateSphere(1)
    shadow:AddComponent(ResourceOwner()):Own(disc)   -- the mesh goes with the object
    shadow:AddComponent(MeshFilter()).SharedMesh = disc
    local shade = Material(Shader.Find("Vestra/UnlitTransparent"))
    shade.Color = Color(0, 0, 0, 0.35)
    shadow:AddComponent(MeshRenderer()).SharedMaterial = shade
    print("the character is ready: press Wave or Space")
end

-- A button: the character waves, the sparks fly, and the count is saved.
Nox2D.Button {
    x = 40, y = 160, w = 260, h = 70, text = "Wave", size = 28,
    color = { 0.22, 0.5, 0.86, 1 }, textColor = { 1, 1, 1, 1 },
    onClick = function()
        if animator == nil then return end
        animator:SetTrigger("wave")
        sparks:Play()
        waves = waves + 1
        Preferences.SetInt("waves", waves)
        show_waves()
    end,
}

-- The bundles are built from bundles/ and loaded by name: first the manifest, then what the game needs.
LuaHelper.LoadABManifestAsync("manifest", function()
    LuaHelper.LoadAssetBundleAsync("title", function(bundle)
        local caption = bundle:LoadAsset("caption").Text
        title:SetText(caption)
        print("title: " .. caption)
    end, function() status:SetText("the bundle title did not load") end, false)
end, function() status:SetText("the bundles did not load (see the log)") end)

-- Every frame: find the character once its view has made it, then rig it when the bundle is there.
local rigged = false
Nox2D.OnUpdate(function(dt)
    if hero == nil then
        hero = SceneObject.Find("Mannequin/Content/Mannequin")
        if hero ~= nil then animator = hero:GetComponent("Animator") end
        return
    end
    if not rigged then
        rigged = true
        LuaHelper.LoadAssetBundleAsync("hero", rig, function() status:SetText("the bundle hero did not load") end, false)
    end
    if Input.GetKeyDown(KeyCode.Space) and animator ~= nil then animator:SetTrigger("wave") end
    if Nox2D.Args.quit_after and Time.FrameCount >= tonumber(Nox2D.Args.quit_after) then Nox2D.Quit(0) end
end)
