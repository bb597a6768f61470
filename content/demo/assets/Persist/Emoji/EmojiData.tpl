{
  "name": "EmojiData",
  "components": [
    {
      "type": "EmojitData",
      "fields": {
        "m_Data": [
          {
            "m_Key": "#01",
            "m_Width": 32,
            "m_Height": 32,
            "m_DeltaV": 0,
            "m_Sprites": [
              {
                "asset": "Persist/Emoji/Frames/smile_0.png"
              },
              {
                "asset": "Persist/Emoji/Frames/smile_1.png"
              },
              {
                "asset": "Persist/Emoji/Frames/smile_2.png"
              },
              {
                "asset": "Persist/Emoji/Frames/smile_3.png"
              }
            ],
            "m_Speed": 6
          },
          {
            "m_Key": "#02",
            "m_Width": 32,
            "m_Height": 32,
            "m_DeltaV": 0,
            "m_Sprites": [
              {
                "asset": "Persist/Emoji/Frames/heart_0.png"
              },
              {
                "asset": "Persist/Emoji/Frames/heart_1.png"
              },
              {
                "asset": "Persist/Emoji/Frames/heart_2.png"
              },
              {
                "asset": "Persist/Emoji/Frames/heart_3.png"
              }
            ],
            "m_Speed": 8
          },
          {
            "m_Key": "#03",
            "m_Width": 32,
            "m_Height": 32,
            "m_DeltaV": 0,
            "m_Sprites": [
              {
                "asset": "Persist/Emoji/Frames/star_0.png"
              },
              {
                "asset": "Persist/Emoji/Frames/star_1.png"
              },
              {
                "asset": "Persist/Emoji/Frames/star_2.png"
              },
              {
                "asset": "Persist/Emoji/Frames/star_3.png"
              }
            ],
            "m_Speed": 10
          }
        ],
        "m_Colors1": [
          {
            "m_Key": "#R",
            "m_Color": "#ff4040ff"
          },
          {
            "m_Key": "#G",
            "m_Color": "#40d060ff"
          },
          {
            "m_Key": "#B",
            "m_Color": "#4080ffff"
          },
          {
            "m_Key": "#Y",
            "m_Color": "#ffd020ff"
          }
        ],
        "m_Colors2": [
          {
            "m_Key": "#R",
            "m_Color": "#b00000ff"
          },
          {
            "m_Key": "#G",
            "m_Color": "#007a20ff"
          },
          {
            "m_Key": "#B",
            "m_Color": "#0040b0ff"
          },
          {
            "m_Key": "#W",
            "m_Color": "#ffffffff"
          }
        ],
        "m_AniPrefab": {
          "asset": "Persist/Emoji/EmojiAni.tpl"
        }
      }
    }
  ]
}