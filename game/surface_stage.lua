-- The surface stage, standing in for an authored scene: a meadow with two templates for instanced pieces
-- ("Stones" and "Grass", each drawn once where it stands), a stream whose texture scrolls, a flip-book
-- sprite, the title with letter spacing and a gradient, and the frame-rate display (off). surface_demo.lua
-- places the pieces through LuaHelper and switches the display.
local building = require("stage_building")

local stage = { ROOT_NAME = "SurfaceStage", FLIP_FRAME_COUNT = 8 }

-- Ripples across a blue strip; repeats sideways.
local function stream_texture()
    local size = 64
    local texture = Texture2D("Stream", size, size)
    texture.FilterMode = TextureFilterMode.Bilinear
    for y = 0, size - 1 do
        for x = 0, size - 1 do
            local wave = 0.5 + 0.5 * math.sin((x * 2 + math.sin(y * 0.3) * 6) * math.pi / 16)
            texture:SetPixel(x, y, Color32(math.floor(40 + 60 * wave), math.floor(110 + 70 * wave), math.floor(190 + 60 * wave), 255))
        end
    end
    return texture
end

-- Eight 32-pixel frames side by side: a sun whose rays turn and pulse.
local function flip_sheet()
    local cell, count = 32, stage.FLIP_FRAME_COUNT
    local sheet = Texture2D("Flipbook", cell * count, cell)
    sheet.FilterMode = TextureFilterMode.Bilinear
    local core_colour, ray_colour, clear = Color32(255, 214, 60, 255), Color32(255, 140, 30, 255), Color32(0, 0, 0, 0)
    for f = 0, count - 1 do
        local turn = f * math.pi / 4 / count * 2
        local core = 7 + 2 * math.sin(f * math.pi / 4)
        for y = 0, cell - 1 do
            for x = 0, cell - 1 do
                local dx, dy = x + 0.5 - cell / 2, y + 0.5 - cell / 2
                local r = math.sqrt(dx * dx + dy * dy)
                local ray = math.cos(math.atan(dy, dx) * 8 + turn * 8)
                local colour = clear
                if r < core then
                    colour = core_colour
                elseif r < 15 and ray > 0.6 then
                    colour = ray_colour
                end
                sheet:SetPixel(f * cell + x, y, colour)
            end
        end
    end
    return sheet
end

local function flip_frames(sheet)
    local frames = {}
    for f = 0, stage.FLIP_FRAME_COUNT - 1 do
        frames[#frames + 1] = Sprite("Sun" .. f, sheet, UIRect(f * 32, 0, 32, 32), Vector2(0.5, 0.5), 24)
    end
    return frames
end

local function title(root)
    local canvas = building.child(root, "TitleCanvas")
    canvas:AddComponent(Canvas()).SortingOrder = 10
    local label_object = building.child(canvas, "Title")
    local rect = label_object:AddComponent(RectTransform())
    -- The right part of the top edge: the sample game's character panel holds the top left. Left-aligned,
    -- since the spacing widens a line to the right of where the alignment put it.
    rect.AnchorMin = Vector2(0.58, 1)
    rect.AnchorMax = Vector2(1, 1)
    rect.Pivot = Vector2(0.5, 1)
    rect.AnchoredPosition = Vector2(0, -20)
    rect.SizeDelta = Vector2(0, 70)
    local label = label_object:AddComponent(TextLabel())
    label.Text = "石阵 · 草地 · 溪流"
    label.FontSize = 48
    label.Alignment = TextAnchor.UpperLeft
    label_object:AddComponent(TextSpacing())._textSpacing = 8
    local gradient = label_object:AddComponent(FontGradient())
    gradient.topColor = Color32(255, 236, 140, 255)
    gradient.bottomColor = Color32(230, 90, 40, 255)
end

function stage.create()
    building.aim_main_camera(Vector3(0, 6.4, -6.2), Vector3(42, 0, 0), Color(0.5, 0.66, 0.82, 1))

    local root, own = building.root(stage.ROOT_NAME)
    local sun = building.child(root, "Sun")
    sun.EulerAngles = Vector3(50, -30, 0)
    local light = sun:AddComponent(Light())
    light.Color = Color(1, 0.96, 0.88, 1)
    light.Intensity = 1

    local cube = own(PrimitiveMeshes.CreateCube(1, "Piece"))
    building.drawn(root, "Meadow", cube, building.material(BuiltinShaders.Lit, "Meadow", Color(0.36, 0.52, 0.3, 1)),
        Vector3(0, -0.1, 2), Vector3(16, 0.2, 10))

    local stone = building.material(BuiltinShaders.Lit, "Stone", Color(0.62, 0.6, 0.58, 1))
    stone.EnableInstancing = true
    local stones = building.drawn(root, "Stones", cube, stone, Vector3(-5.2, 0.2, 0.4), Vector3(0.5, 0.4, 0.45))
    stones.SceneObject.EulerAngles = Vector3(0, 20, 0)
    local grass = building.material(BuiltinShaders.Lit, "Grass", Color(0.45, 0.78, 0.32, 1))
    grass.EnableInstancing = true
    building.drawn(root, "Grass", cube, grass, Vector3(5.4, 0.02, -0.2), Vector3(0.7, 0.04, 0.7))

    local water = building.material(BuiltinShaders.Unlit, "Stream")
    water.MainTexture = own(stream_texture())
    local stream = building.drawn(root, "Stream", cube, water, Vector3(0, 0.01, 5.2), Vector3(16, 0.02, 2))
    stream.SceneObject:AddComponent(MovingTexture()).fSpeed = 0.25

    local flip = building.child(root, "Flipbook")
    flip.Position = Vector3(5.6, 1.5, 4.4)
    flip.EulerAngles = Vector3(42, 0, 0)
    flip:AddComponent(SpriteRenderer())
    local book = flip:AddComponent(SpriteFrameAnimation())
    book.FPS = 8
    book.bLoop = true
    book.bAutoPlay = true
    book:SetSprites(flip_frames(own(flip_sheet())))

    title(root)
    building.child(root, "FPS"):AddComponent(ShowFPS_OnGUI()).Enabled = false
    return root
end

return stage
