{
  "name": "EmojiData",
  "components": [
    {
      "type": "EmojitData",
      "fields": {
        "m_Data": [],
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
        ]
      }
    }
  ]
}
