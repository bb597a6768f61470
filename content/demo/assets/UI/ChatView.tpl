{
 "name": "ChatView",
 "layer": 5,
 "transform": {
  "type": "RectTransform",
  "fields": {
   "anchorMin": [
    0,
    0
   ],
   "anchorMax": [
    1,
    1
   ],
   "pivot": [
    0.5,
    0.5
   ],
   "sizeDelta": [
    0,
    0
   ],
   "anchoredPosition": [
    0,
    0
   ]
  }
 },
 "components": [
  {
   "type": "UIAdapter",
   "fields": {
    "m_Border": 0,
    "m_AdaptVertical": true
   }
  }
 ],
 "children": [
  {
   "name": "TopBar",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      1
     ],
     "anchorMax": [
      1,
      1
     ],
     "pivot": [
      0.5,
      1
     ],
     "sizeDelta": [
      0,
      56
     ],
     "anchoredPosition": [
      0,
      0
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#0b1a18c8",
      "raycastTarget": false
     }
    }
   ],
   "children": [
    {
     "name": "Title",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        0,
        1
       ],
       "pivot": [
        0,
        0.5
       ],
       "sizeDelta": [
        300,
        0
       ],
       "anchoredPosition": [
        24,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "聊天广场",
        "fontSize": 28,
        "color": "#f2fff6ff",
        "alignment": "MiddleLeft",
        "raycastTarget": false
       }
      },
      {
       "type": "LocaleText",
       "fields": {
        "m_Key": "demo.chat.title"
       }
      }
     ]
    },
    {
     "name": "Me",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0
       ],
       "anchorMax": [
        0.5,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        600,
        0
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "EmojitText",
       "fields": {
        "text": "",
        "fontSize": 22,
        "color": "#bfe6cfff",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      }
     ]
    },
    {
     "name": "Rtt",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        1,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        1,
        0.5
       ],
       "sizeDelta": [
        280,
        0
       ],
       "anchoredPosition": [
        -24,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "延迟 -- ms",
        "fontSize": 22,
        "color": "#ffd060ff",
        "alignment": "MiddleRight",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  },
  {
   "name": "ChatPanel",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      0,
      0
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      520,
      210
     ],
     "anchoredPosition": [
      270,
      225
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#16201ec8",
      "raycastTarget": true,
      "sprite": {
       "asset": "UI/panel.sprite"
      },
      "type": "Sliced"
     }
    },
    {
     "type": "ScrollRect",
     "fields": {
      "content": {
       "ref": "ChatPanel/Viewport/Content"
      },
      "viewport": {
       "ref": "ChatPanel/Viewport"
      },
      "horizontal": false,
      "movementType": "Clamped",
      "scrollSensitivity": 30
     }
    }
   ],
   "children": [
    {
     "name": "Viewport",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        -32,
        -32
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Image",
       "fields": {
        "color": "#00000001",
        "raycastTarget": true
       }
      },
      {
       "type": "RectMask2D",
       "fields": {
        "softness": [
         0,
         12
        ]
       }
      }
     ],
     "children": [
      {
       "name": "Content",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0,
          1
         ],
         "anchorMax": [
          1,
          1
         ],
         "pivot": [
          0.5,
          1
         ],
         "sizeDelta": [
          0,
          0
         ],
         "anchoredPosition": [
          0,
          0
         ]
        }
       },
       "components": []
      }
     ]
    }
   ]
  },
  {
   "name": "PlayerPanel",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      1,
      0.5
     ],
     "anchorMax": [
      1,
      0.5
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      240,
      180
     ],
     "anchoredPosition": [
      -130,
      36
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#16201ec8",
      "raycastTarget": true,
      "sprite": {
       "asset": "UI/panel.sprite"
      },
      "type": "Sliced"
     }
    }
   ],
   "children": [
    {
     "name": "Heading",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        1
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        1
       ],
       "sizeDelta": [
        -40,
        48
       ],
       "anchoredPosition": [
        0,
        -12
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "在线玩家",
        "fontSize": 24,
        "color": "#f2fff6ff",
        "alignment": "MiddleLeft",
        "raycastTarget": false
       }
      }
     ]
    },
    {
     "name": "Line",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        1
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        1
       ],
       "sizeDelta": [
        -40,
        2
       ],
       "anchoredPosition": [
        0,
        -60
       ]
      }
     },
     "components": [
      {
       "type": "Image",
       "fields": {
        "color": "#3f9f6f80",
        "raycastTarget": false
       }
      }
     ]
    },
    {
     "name": "List",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        1
       ],
       "sizeDelta": [
        -40,
        -84
       ],
       "anchoredPosition": [
        0,
        -72
       ]
      }
     },
     "components": [
      {
       "type": "EmojitText",
       "fields": {
        "text": "",
        "fontSize": 22,
        "color": "#e8f5eeff",
        "alignment": "UpperLeft",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Quick1",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      0,
      0
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      124,
      40
     ],
     "anchoredPosition": [
      72,
      95
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#1f4a3fff",
      "raycastTarget": true
     }
    },
    {
     "type": "Button",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Label",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        0,
        0
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "EmojitText",
       "fields": {
        "text": "",
        "fontSize": 17,
        "color": "#ffffffff",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Quick2",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      0,
      0
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      124,
      40
     ],
     "anchoredPosition": [
      202,
      95
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#1f4a3fff",
      "raycastTarget": true
     }
    },
    {
     "type": "Button",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Label",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        0,
        0
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "EmojitText",
       "fields": {
        "text": "",
        "fontSize": 17,
        "color": "#ffffffff",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Quick3",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      0,
      0
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      124,
      40
     ],
     "anchoredPosition": [
      332,
      95
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#1f4a3fff",
      "raycastTarget": true
     }
    },
    {
     "type": "Button",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Label",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        0,
        0
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "EmojitText",
       "fields": {
        "text": "",
        "fontSize": 17,
        "color": "#ffffffff",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Quick4",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      0,
      0
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      124,
      40
     ],
     "anchoredPosition": [
      462,
      95
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#1f4a3fff",
      "raycastTarget": true
     }
    },
    {
     "type": "Button",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Label",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        0,
        0
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "EmojitText",
       "fields": {
        "text": "",
        "fontSize": 17,
        "color": "#ffffffff",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  },
  {
   "name": "InputField",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      0,
      0
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      400,
      48
     ],
     "anchoredPosition": [
      210,
      42
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#0b1a18ff",
      "raycastTarget": true,
      "sprite": {
       "asset": "UI/panel.sprite"
      },
      "type": "Sliced"
     }
    },
    {
     "type": "Button",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Text",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        -88,
        0
       ],
       "anchoredPosition": [
        -28,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "",
        "fontSize": 24,
        "color": "#f2fff6ff",
        "alignment": "MiddleLeft",
        "raycastTarget": false
       }
      }
     ]
    },
    {
     "name": "Placeholder",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        -88,
        0
       ],
       "anchoredPosition": [
        -28,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "说点什么…（Enter 发送）",
        "fontSize": 22,
        "color": "#6f8f80ff",
        "alignment": "MiddleLeft",
        "raycastTarget": false
       }
      },
      {
       "type": "LocaleText",
       "fields": {
        "m_Key": "demo.chat.input_hint"
       }
      }
     ]
    },
    {
     "name": "Count",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        1,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        1,
        0.5
       ],
       "sizeDelta": [
        64,
        0
       ],
       "anchoredPosition": [
        -8,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "",
        "fontSize": 16,
        "color": "#6f8f80ff",
        "alignment": "MiddleRight",
        "raycastTarget": false
       }
      }
     ]
    }
   ]
  },
  {
   "name": "SendBtn",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      0,
      0
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      104,
      48
     ],
     "anchoredPosition": [
      468,
      42
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#3f9f6fff",
      "raycastTarget": true
     }
    },
    {
     "type": "Button",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Label",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0,
        0
       ],
       "anchorMax": [
        1,
        1
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        0,
        0
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Text",
       "fields": {
        "text": "发送",
        "fontSize": 24,
        "color": "#ffffffff",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      },
      {
       "type": "LocaleText",
       "fields": {
        "m_Key": "demo.chat.send"
       }
      }
     ]
    }
   ]
  },
  {
   "name": "Status",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      1,
      0
     ],
     "anchorMax": [
      1,
      0
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      300,
      40
     ],
     "anchoredPosition": [
      -170,
      42
     ]
    }
   },
   "components": [
    {
     "type": "EmojitText",
     "fields": {
      "text": "",
      "fontSize": 20,
      "color": "#ffd060ff",
      "alignment": "MiddleLeft",
      "raycastTarget": false
     }
    }
   ]
  },
  {
   "name": "Lost",
   "layer": 5,
   "transform": {
    "type": "RectTransform",
    "fields": {
     "anchorMin": [
      0,
      0
     ],
     "anchorMax": [
      1,
      1
     ],
     "pivot": [
      0.5,
      0.5
     ],
     "sizeDelta": [
      0,
      0
     ],
     "anchoredPosition": [
      0,
      0
     ]
    }
   },
   "components": [
    {
     "type": "Image",
     "fields": {
      "color": "#000000b0",
      "raycastTarget": true
     }
    }
   ],
   "children": [
    {
     "name": "Panel",
     "layer": 5,
     "transform": {
      "type": "RectTransform",
      "fields": {
       "anchorMin": [
        0.5,
        0.5
       ],
       "anchorMax": [
        0.5,
        0.5
       ],
       "pivot": [
        0.5,
        0.5
       ],
       "sizeDelta": [
        600,
        280
       ],
       "anchoredPosition": [
        0,
        0
       ]
      }
     },
     "components": [
      {
       "type": "Image",
       "fields": {
        "color": "#16201eeb",
        "raycastTarget": true,
        "sprite": {
         "asset": "UI/panel.sprite"
        },
        "type": "Sliced"
       }
      }
     ],
     "children": [
      {
       "name": "Title",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          520,
          44
         ],
         "anchoredPosition": [
          0,
          90
         ]
        }
       },
       "components": [
        {
         "type": "Text",
         "fields": {
          "text": "连接已断开",
          "fontSize": 30,
          "color": "#f2fff6ff",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        },
        {
         "type": "LocaleText",
         "fields": {
          "m_Key": "demo.chat.disconnected"
         }
        }
       ]
      },
      {
       "name": "Message",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          540,
          90
         ],
         "anchoredPosition": [
          0,
          20
         ]
        }
       },
       "components": [
        {
         "type": "EmojitText",
         "fields": {
          "text": "",
          "fontSize": 22,
          "color": "#e8f5eeff",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        }
       ]
      },
      {
       "name": "RetryBtn",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          200,
          56
         ],
         "anchoredPosition": [
          -115,
          -85
         ]
        }
       },
       "components": [
        {
         "type": "Image",
         "fields": {
          "color": "#3f9f6fff",
          "raycastTarget": true
         }
        },
        {
         "type": "Button",
         "fields": {}
        }
       ],
       "children": [
        {
         "name": "Label",
         "layer": 5,
         "transform": {
          "type": "RectTransform",
          "fields": {
           "anchorMin": [
            0,
            0
           ],
           "anchorMax": [
            1,
            1
           ],
           "pivot": [
            0.5,
            0.5
           ],
           "sizeDelta": [
            0,
            0
           ],
           "anchoredPosition": [
            0,
            0
           ]
          }
         },
         "components": [
          {
           "type": "Text",
           "fields": {
            "text": "重新连接",
            "fontSize": 22,
            "color": "#ffffffff",
            "alignment": "MiddleCenter",
            "raycastTarget": false
           }
          },
          {
           "type": "LocaleText",
           "fields": {
            "m_Key": "demo.chat.reconnect"
           }
          }
         ]
        }
       ]
      },
      {
       "name": "BackBtn",
       "layer": 5,
       "transform": {
        "type": "RectTransform",
        "fields": {
         "anchorMin": [
          0.5,
          0.5
         ],
         "anchorMax": [
          0.5,
          0.5
         ],
         "pivot": [
          0.5,
          0.5
         ],
         "sizeDelta": [
          200,
          56
         ],
         "anchoredPosition": [
          115,
          -85
         ]
        }
       },
       "components": [
        {
         "type": "Image",
         "fields": {
          "color": "#5a6b66ff",
          "raycastTarget": true
         }
        },
        {
         "type": "Button",
         "fields": {}
        }
       ],
       "children": [
        {
         "name": "Label",
         "layer": 5,
         "transform": {
          "type": "RectTransform",
          "fields": {
           "anchorMin": [
            0,
            0
           ],
           "anchorMax": [
            1,
            1
           ],
           "pivot": [
            0.5,
            0.5
           ],
           "sizeDelta": [
            0,
            0
           ],
           "anchoredPosition": [
            0,
            0
           ]
          }
         },
         "components": [
          {
           "type": "Text",
           "fields": {
            "text": "返回登录",
            "fontSize": 22,
            "color": "#ffffffff",
            "alignment": "MiddleCenter",
            "raycastTarget": false
           }
          },
          {
           "type": "LocaleText",
           "fields": {
            "m_Key": "demo.chat.back"
           }
          }
         ]
        }
       ]
      }
     ]
    }
   ],
   "active": false
  }
 ],
 "active": false
}